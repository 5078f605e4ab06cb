using Carena.Engine.Scene;
using Carena.Engine.Rendering;
using Korrin.API;
using Korrin.Module.Language;
using Korrin.Tools.Extensions;

namespace Korrin.Hub;

/// <summary>The hub's controller: starts the localisation and the kit, then its pages, and switches them with its tab buttons.</summary>
/// <remarks>
/// <see cref="IndexPage"/> is shared by every hub of the world, so the hub opens again on the page last shown.
/// When the kit cannot start (offline), every page stops loading and says so; the tabs and the close button
/// still work. The hub's loading indicator shows from its start until the pages are started (or have failed).
/// </remarks>
public class HubPageController : Component
{
    /// <summary>The translation file the hub reads.</summary>
    public const string TranslationPath = "Translation.json";

    /// <summary>The pages, in tab order (scene data).</summary>
    public List<AbstractPage> pages = [];

    /// <summary>The tab buttons, in the same order (scene data).</summary>
    public List<HUBButton> buttons = [];

    /// <summary>The hub's loading indicator (scene data).</summary>
    public SceneObject? Loader;

    /// <summary>The hub's root animator (scene data; the controller does not use it).</summary>
    public Animator? HubRootAnimator;

    /// <summary>True once the pages were started, or told that the kit could not start.</summary>
    public bool PagesStarted { get; private set; }

    /// <summary>The page shown, shared by the world's hubs (0 at first).</summary>
    public static int IndexPage
    {
        get => World.Current.Services.GetOrAdd(static _ => new HubState()).IndexPage;
        set => World.Current.Services.GetOrAdd(static _ => new HubState()).IndexPage = value;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        Loader?.SetActive(true);
        LocalizedTranslate.Init(null, TranslationPath);
        SDK.Start()
            .ThenInMainThread(_ =>
            {
                if (!this.Alive())
                    return;
                foreach (var page in pages)
                    page.Init(this);
                UpdatePage();
                PagesDone();
            })
            .CatchInMainThread(e =>
            {
                World.Log.Error("Error:the hub could not start the kit: " + e.Message);
                if (!this.Alive())
                    return;
                foreach (var page in pages)
                    page.SdkFailed(e);
                UpdatePage();
                PagesDone();
            })
            .Done(_ => { }, _ => { });
    }

    /// <summary>Shows page <paramref name="i"/> and selects its button.</summary>
    public void SwitchPage(int i)
    {
        IndexPage = i;
        UpdateHUB();
    }

    /// <summary>Updates the pages, then the buttons.</summary>
    public void UpdateHUB()
    {
        UpdatePage();
        UpdateButtons();
    }

    /// <summary>Activates page <see cref="IndexPage"/> and deactivates the others.</summary>
    public void UpdatePage()
    {
        int index = IndexPage;
        for (int i = 0; i < pages.Count; i++)
        {
            var o = pages[i].SceneObject;
            if (i == index)
                o.SetActive(true);
            else if (o.ActiveSelf)
                o.SetActive(false);
        }
    }

    /// <summary>Colours every button as selected when its index is <see cref="IndexPage"/>, else as not selected.</summary>
    public void UpdateButtons()
    {
        int index = IndexPage;
        for (int i = 0; i < buttons.Count; i++)
            buttons[i].SetValue(i == index);
    }

    private void PagesDone()
    {
        PagesStarted = true;
        Loader?.SetActive(false);
    }

    /// <summary>The hub's state shared by a world's hubs.</summary>
    private sealed class HubState
    {
        public int IndexPage { get; set; }
    }
}
