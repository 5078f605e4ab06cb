using Carena.Engine.Scene;
using Carena.Engine.UI;
using Korrin.Module.Language;

namespace Korrin.Hub;

/// <summary>The base of every hub page: its controller, its own loading indicator and a line for a message.</summary>
public abstract class AbstractPage : Component
{
    /// <summary>The key of the message a page shows when the kit could not start (offline).</summary>
    public const string OfflineKey = "hub.offline";

    /// <summary>The hub controller that owns the page (set by <see cref="Init"/>).</summary>
    public HubPageController? pageController;

    /// <summary>The page's loading indicator (scene data).</summary>
    public SceneObject? Loader;

    /// <summary>The page's message line, hidden until a message is shown (scene data).</summary>
    public Text? Message;

    /// <summary>The page's name.</summary>
    public new abstract string Name { get; }

    /// <summary>Takes the controller, then runs <see cref="AfterInit"/>.</summary>
    public void Init(HubPageController controller)
    {
        pageController = controller;
        AfterInit();
    }

    /// <summary>Runs once the hub's start of the kit has resolved (default: nothing).</summary>
    public virtual void AfterInit()
    {
    }

    /// <summary>The kit could not start: the page stops loading and says so.</summary>
    public virtual void SdkFailed(Exception error)
    {
        Loader?.SetActive(false);
        ShowMessage(OfflineKey);
    }

    /// <summary>Shows the translation of a key on the message line.</summary>
    public void ShowMessage(string key)
    {
        if (Message is not { IsDestroyed: false } message)
            return;
        message.SceneObject.SetActive(true);
        LocalizedTextBehaviour.AddTo(message, key);
    }

    /// <summary>The message key of a failed load: the offline message for a network failure, else the page's own.</summary>
    protected static string FailureKey(Exception error, string otherwise) =>
        error is Korrin.API.NET.KorrinError { code: Korrin.API.NET.ERROR_STATUS.NETWORK_ERROR } ? OfflineKey : otherwise;

    /// <summary>Hides the message line.</summary>
    public void HideMessage() => Message?.SceneObject.SetActive(false);
}
