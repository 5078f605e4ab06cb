using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.Services;
using Carena.Engine.UI;
using Korrin.Module.CrossPromotion;
using Korrin.Tools.Extensions;

namespace Korrin.Hub.Apps;

/// <summary>One cell of the hub's application grid: the icon (and name), opening the application's store link when tapped.</summary>
public sealed class AppLineBehaviour : Component
{
    /// <summary>The icon (scene data).</summary>
    public Image? Icon;

    /// <summary>The cell's button (scene data).</summary>
    public Button? button;

    /// <summary>The application's name under the icon (scene data, optional).</summary>
    public Text? Title;

    /// <summary>The application shown.</summary>
    public CrossPromotionModel? Model { get; private set; }

    /// <summary>Shows an application: its name at once, its icon when it arrives, and then the tap that opens its link.</summary>
    public void Init(CrossPromotionModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        Model = model;
        if (Title is not null)
            Title.Content = model.Name ?? model.Slug ?? "";
        model.GetIcon()
            .ThenInMainThread(sprite =>
            {
                if (!this.Alive())
                    return;
                if (Icon is not null)
                {
                    Icon.Sprite = sprite;
                    Icon.Color = Color.White;
                }
                button?.OnClick.AddListener(OpenLink);
            })
            .CatchInMainThread(e => World.Log.Error("Error:" + e.Message))
            .Done(_ => { }, _ => { });
    }

    /// <summary>Opens the application's preferred link in the browser (http and https only).</summary>
    public void OpenLink()
    {
        if (Model?.Links?.GetURL() is not { } url)
            return;
        if (!UrlPolicy.IsAllowed(url))
        {
            World.Log.Warning($"The link of '{Model.Slug}' is not a web address; it was not opened.");
            return;
        }
        if (World.Services.Find<IUrlOpener>() is { } opener)
            opener.Open(url);
        else
            World.Log.Warning("No URL opener is installed: the link was not opened.");
    }
}
