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

    /// <summary>The engine keeps the trees of destroyed copies and makes later copies from them instead of building anew.</summary>
    /// <remarks>
    /// <para>
    /// A reused tree behaves exactly as a freshly built one: its objects and components are put back as the builder
    /// left them (names, tags, layers, active flags, placements, component settings and fields), take new instance
    /// numbers, and get their creation, enable and first-frame calls again. Only buffers that hold nothing a copy can
    /// see (particle and trail storage, grid cell lists) are kept. A tree is reused only when its whole destroy is done:
    /// every object and component of it was destroyed together, none removed or moved out before, and one physics pass
    /// has run since, so nothing of the old copy (a trigger exit, a delayed destroy) reaches the new one.
    /// </para>
    /// <para>
    /// Mark a template so only when no rule keeps a reference to a copy past its destroy: the same object comes back
    /// alive as another copy, so such a reference would no longer read as missing. Components whose state the engine
    /// cannot put back (fields holding lists or other mutable objects, engine components with more state than their
    /// settings) make the template build every copy afresh, with a warning in the log.
    /// </para>
    /// </remarks>
    public bool Recycled { get; init; }

    internal SceneObject Build(World world) => _build(world);

    /// <inheritdoc/>
    public override string ToString() => Name;
}
