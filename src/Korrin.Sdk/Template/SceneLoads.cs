using System.Numerics;
using Carena.Engine.Scene;
using Korrin.Promises;

namespace Korrin.Tools.Engine;

/// <summary>The shared body of the scene controllers' additive loads.</summary>
internal static class SceneLoads
{
    /// <summary>Loads a scene beside the active one, places its first root, merges it in and hands the root on.</summary>
    public static IPromise<bool> Load(World world, string sceneName, Vector3 position, Action<SceneObject?> init)
    {
        var result = new Promise<bool>();
        string active = world.ActiveSceneName;
        SceneLoadOperation operation;
        try
        {
            operation = world.LoadSceneAsync(sceneName);
        }
        catch (ArgumentException e)
        {
            result.TryReject(e);
            return result;
        }
        operation.Completed += scene =>
        {
            var root = scene.RootObjects.Count > 0 ? scene.RootObjects[0] : null;
            if (root is not null)
                root.Transform.Position = position;
            world.MergeScenes(scene, active);
            try
            {
                init(root);
            }
            catch (Exception e)
            {
                world.Log.Exception(e, $"Setting up the scene '{sceneName}' failed");
                result.TryReject(e);
                return;
            }
            result.TryResolve(true);
        };
        operation.Failed += e => result.TryReject(e);
        return result;
    }
}
