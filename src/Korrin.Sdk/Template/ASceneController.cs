using System.Numerics;
using Carena.Engine.Scene;
using Korrin.Promises;

namespace Korrin.Tools.Engine;

/// <summary>The base of the root controller of a scene loaded beside the running one.</summary>
public abstract class ASceneController : Component
{
    /// <summary>Sets the scene up once it has been loaded and merged into the running scene.</summary>
    public abstract void InitScene();

    /// <summary>Loads a scene beside the running one; once built, its first root goes to a position and the scene is merged in.</summary>
    /// <remarks>
    /// After the merge the root's controller (when it has one) sets the scene up, then the promise resolves with
    /// true. A scene that is not registered, or whose build fails, rejects it.
    /// </remarks>
    public static IPromise<bool> LoadSceneAsync(string sceneName, Vector3 position = default) =>
        SceneLoads.Load(World.Current, sceneName, position, root =>
        {
            if (root?.GetComponent<ASceneController>() is { } controller)
                controller.InitScene();
        });
}
