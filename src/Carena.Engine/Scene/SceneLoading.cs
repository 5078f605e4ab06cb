namespace Carena.Engine.Scene;

/// <summary>Additive scene loading: a registered scene built beside the running one, and removed again.</summary>
/// <remarks>
/// A scene is a named builder (<see cref="World.AddScene"/>). Loading it additively builds its objects beside
/// the running scene and remembers which root objects the build made, so that unloading removes exactly those.
/// </remarks>
public static class SceneLoading
{
    /// <summary>Builds a registered scene beside the running one now and returns what it made.</summary>
    /// <exception cref="ArgumentException">No scene of that name is registered.</exception>
    public static LoadedScene LoadSceneAdditive(this World world, string name)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(name);
        if (!world.HasScene(name))
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        // The build files its objects under the scene's name; roots filed so before it belong to earlier loads.
        var before = new HashSet<SceneObject>(RootsFiledUnder(world, name));
        try
        {
            world.LoadScene(name, additive: true);
        }
        catch
        {
            // Half a scene is no scene: what the build made before it failed goes again.
            foreach (var root in NewRoots(world, name, before))
                world.Destroy(root);
            throw;
        }
        var roots = NewRoots(world, name, before);
        var scene = new LoadedScene(world, name, roots);
        world.Services.GetOrAdd<Loaded>().Scenes.Add(scene);
        return scene;
    }

    /// <summary>Starts loading a registered scene beside the running one; it is built after the next frame's updates.</summary>
    /// <exception cref="ArgumentException">No scene of that name is registered.</exception>
    public static SceneLoadOperation LoadSceneAsync(this World world, string name)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(name);
        if (!world.HasScene(name))
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        var operation = new SceneLoadOperation(name);
        void Build(World w)
        {
            w.AfterUpdates -= Build;
            LoadedScene? scene = null;
            Exception? error = null;
            try
            {
                scene = w.LoadSceneAdditive(name);
            }
            catch (Exception e)
            {
                error = e;
                w.Log.Exception(e, $"Loading the scene '{name}' failed");
            }
            operation.Finish(scene, error);
        }
        world.AfterUpdates += Build;
        return operation;
    }

    /// <summary>The scenes loaded beside the running one and not unloaded, in load order.</summary>
    public static IReadOnlyList<LoadedScene> LoadedScenes(this World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Find<Loaded>()?.Scenes ?? (IReadOnlyList<LoadedScene>)[];
    }

    /// <summary>Files a loaded scene's objects under another scene's name (it stays listed until unloaded).</summary>
    public static void MergeScenes(this World world, LoadedScene source, string destinationScene)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destinationScene);
        if (source.World != world)
            throw new ArgumentException("The scene was loaded into another world.", nameof(source));
        source.MergeInto(destinationScene);
    }

    internal static void Forget(LoadedScene scene) => scene.World.Services.Find<Loaded>()?.Scenes.Remove(scene);

    private static List<SceneObject> NewRoots(World world, string name, HashSet<SceneObject> before)
    {
        var roots = new List<SceneObject>();
        foreach (var root in RootsFiledUnder(world, name))
            if (!before.Contains(root))
                roots.Add(root);
        return roots;
    }

    private static IEnumerable<SceneObject> RootsFiledUnder(World world, string name)
    {
        foreach (var o in world.GetObjects(includeHidden: true))
            if (o.Transform.Parent is null && o.SceneName == name)
                yield return o;
    }

    private sealed class Loaded
    {
        public List<LoadedScene> Scenes { get; } = [];
    }
}
