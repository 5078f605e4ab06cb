namespace Carena.Engine.Scene;

/// <summary>One scene loaded beside the running one: its name and the root objects its builder made.</summary>
/// <remarks>
/// Unloading destroys exactly those roots (with their children) at the end of the frame; objects that other
/// scenes made, and objects made later under the roots' parents elsewhere, are left alone. Merging the scene
/// into another one files its objects under that scene's name, so that loading a scene alone treats them as
/// that scene's own.
/// </remarks>
public sealed class LoadedScene
{
    private readonly List<SceneObject> _roots;

    internal LoadedScene(World world, string name, List<SceneObject> roots)
    {
        World = world;
        Name = name;
        _roots = roots;
    }

    /// <summary>The world the scene was loaded into.</summary>
    public World World { get; }

    /// <summary>The scene's registered name.</summary>
    public string Name { get; }

    /// <summary>The root objects the scene's builder made, in creation order (destroyed ones included).</summary>
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>True until <see cref="Unload"/> runs.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>The scene its objects were merged into, or null.</summary>
    public string? MergedInto { get; private set; }

    /// <summary>Destroys the scene's root objects that still exist, at the end of the frame; later calls do nothing.</summary>
    public void Unload()
    {
        if (!IsLoaded)
            return;
        IsLoaded = false;
        foreach (var root in _roots)
            World.Destroy(root);
        SceneLoading.Forget(this);
    }

    /// <summary>Files the scene's objects (roots and everything under them) under another scene's name.</summary>
    internal void MergeInto(string sceneName)
    {
        MergedInto = sceneName;
        foreach (var root in _roots)
            Relabel(root, sceneName);
    }

    private static void Relabel(SceneObject o, string sceneName)
    {
        if (o.IsDestroyed)
            return;
        o.SceneName = sceneName;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            Relabel(t.GetChild(i).SceneObject, sceneName);
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
