using Carena.Engine.Scene;

namespace Carena.Engine.Rendering;

/// <summary>Base of the components the window backend draws: sprites, texts, particle systems and trails.</summary>
/// <remarks>
/// A renderer is listed in its world's <see cref="RenderRegistry"/> while it is enabled on an active object,
/// so the backend walks only what can be drawn and never searches the scene.
/// </remarks>
[ReusableComponent]
public abstract class Renderer : Component
{
    internal int DrawSlot = -1;
    internal int SimulationSlot = -1;
    private RenderRegistry? _registry;

    /// <summary>Drawing order: higher values are drawn on top; equal values keep creation order.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The renderer's own show/hide switch (a hidden renderer keeps its state and is listed, but is not drawn).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>True when the backend should draw it: visible, enabled, on an active object.</summary>
    public bool IsVisible => Visible && IsActiveAndEnabled;

    /// <summary>The registry of the renderer's world.</summary>
    protected RenderRegistry Registry => _registry ??= RenderRegistry.Of(World);

    /// <summary>True for renderers whose state is advanced by <see cref="RenderRegistry.Simulate()"/>.</summary>
    internal virtual bool IsSimulated => false;

    /// <summary>Advances the renderer's state to a game time (particles, trail points).</summary>
    internal virtual void Advance(double now)
    {
    }

    /// <inheritdoc/>
    protected sealed override void OnEnable()
    {
        Registry.Add(this);
        OnRendererEnabled();
    }

    /// <inheritdoc/>
    protected sealed override void OnDisable()
    {
        Registry.Remove(this);
        OnRendererDisabled();
    }

    /// <summary>Called each time the renderer becomes enabled on an active object, after it is listed.</summary>
    protected virtual void OnRendererEnabled()
    {
    }

    /// <summary>Called each time the renderer stops being enabled on an active object, after it is unlisted.</summary>
    protected virtual void OnRendererDisabled()
    {
    }
}
