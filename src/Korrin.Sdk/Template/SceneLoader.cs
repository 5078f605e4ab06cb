using Carena.Engine.Scene;

namespace Korrin.Template;

/// <summary>Loads the kit's hub scene beside the running one before its first frame.</summary>
public sealed class SceneLoader : Component
{
    /// <summary>The scene loaded ("KorrinHUB").</summary>
    public string sceneName = SceneController.HubSceneName;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (!World.HasScene(sceneName))
        {
            World.Log.Error($"Error:the scene '{sceneName}' is not part of the game.");
            return;
        }
        World.LoadSceneAsync(sceneName);
    }
}
