namespace Carena.Engine.Scene;

/// <summary>A named builder of a fresh object tree; instantiating it builds, places and parents a copy.</summary>
public sealed class Template
{
    private readonly Func<World, SceneObject> _build;

    /// <summary>Creates a template from its name and its builder.</summary>
    public Template(string name, Func<World, SceneObject> build)
    {
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>The template's name.</summary>
    public string Name { get; }

    internal SceneObject Build(World world) => _build(world);

    /// <inheritdoc/>
    public override string ToString() => Name;
}
