using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;
using Korrin.Module.Invoke;
using Korrin.Promises;
using Korrin.Tools.Engine;

namespace Korrin.Template;

/// <summary>The root controller of the kit's hub scene: sets the loaded scene up, opens it with its animation and closes it.</summary>
/// <remarks>
/// The scene's canvases are given the main camera but stay screen-space: the hub is a full-window panel over the
/// game whatever the game's camera does (it zooms and follows cars). Closing plays "Close", stops the scene from
/// taking the pointer at once, and destroys the scene's root <see cref="CloseDelay"/> seconds later.
/// </remarks>
public class SceneController : Component
{
    /// <summary>The name of the kit's hub scene.</summary>
    public const string HubSceneName = "KorrinHUB";

    /// <summary>Seconds between "Close" and the scene's removal.</summary>
    public const float CloseDelay = 0.7f;

    /// <summary>The scene's own camera object, destroyed when the scene is set up (scene data).</summary>
    public SceneObject? SceneCamera;

    /// <summary>The scene's canvases (scene data).</summary>
    public List<Canvas> canvases = [];

    /// <summary>The scene's animation controller, with the triggers "Open" and "Close" (scene data).</summary>
    public Animator? anim;

    /// <summary>True once <see cref="Close"/> has run.</summary>
    public bool IsClosing { get; private set; }

    /// <summary>Raised when <see cref="Close"/> starts.</summary>
    public event Action<SceneController>? Closing;

    /// <summary>Loads a scene beside the running one; once built, its first root goes to a position, the scene is merged in
    /// and the root's controller sets it up.</summary>
    /// <remarks>The promise resolves with true once the scene is set up (nothing needs to wait for it).</remarks>
    public static IPromise<bool> LoadSceneAsync(string sceneName, Vector3 position = default) =>
        SceneLoads.Load(World.Current, sceneName, position, root => root?.GetComponent<SceneController>()?.InitScene());

    /// <summary>Destroys the scene's own camera, gives the canvases the main camera, then opens the scene.</summary>
    public virtual void InitScene()
    {
        if (SceneCamera is not null)
            Destroy(SceneCamera);
        var main = RenderRegistry.Of(World).MainCamera;
        foreach (var canvas in canvases)
            if (canvas is { IsDestroyed: false })
                canvas.WorldCamera = main;
        Open();
    }

    /// <summary>Fires the animation trigger "Open".</summary>
    public virtual void Open() => anim?.SetTrigger("Open");

    /// <summary>Fires the animation trigger "Close" and destroys this object <see cref="CloseDelay"/> seconds later.</summary>
    public virtual void Close()
    {
        if (IsClosing)
            return;
        IsClosing = true;
        foreach (var canvas in canvases)
        {
            if (canvas is { IsDestroyed: false } && canvas.GetComponent<CanvasGroup>() is { } group)
            {
                group.BlocksRaycasts = false;
                group.Interactable = false;
            }
        }
        anim?.SetTrigger("Close");
        Closing?.Invoke(this);
        var root = SceneObject;
        Sequence.Create().AddDelay(CloseDelay).AddMethod(() => root.Destroy()).Run(0f);
    }
}
