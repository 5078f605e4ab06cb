using System.Runtime.InteropServices;
using Carena.Engine.Scene;

namespace Carena.Engine.Rendering;

/// <summary>What a world can draw: its enabled renderers and cameras, and the switch that makes particles and trails run.</summary>
/// <remarks>
/// <para>One registry per world, kept in <see cref="World.Services"/> and reached with <see cref="Of"/>.</para>
/// <para>
/// Particles and trail points are simulated lazily: nothing advances them during the frame, so a headless
/// run pays nothing for them. A window backend sets <see cref="RenderingEnabled"/>; from then on, in the
/// world's Render phase, the registry advances every particle system and trail to the frame's game time and
/// then raises <see cref="Drawing"/>, where the backend draws. Tests and tools may instead call
/// <see cref="Simulate()"/> (or a component's own <c>Simulate</c>/<c>Sample</c>) whenever they want a look.
/// </para>
/// </remarks>
public sealed class RenderRegistry
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    // A cached delegate: sorting through an IComparer would wrap it in a new delegate on every call.
    private static readonly Comparison<Renderer> DrawOrder = static (a, b) =>
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.InstanceId.CompareTo(b.InstanceId);
    };

    private readonly World _world;
    private readonly List<Renderer> _renderers = [];
    private readonly List<Renderer> _simulated = [];
    private readonly List<Renderer> _sorted = [];
    private readonly List<Camera> _cameras = [];
    private readonly Action<World> _onRender;
    private Camera? _main;
    private bool _renderingEnabled;

    private RenderRegistry(World world)
    {
        _world = world;
        _onRender = OnRender;
    }

    /// <summary>The registry of a world, created the first time it is asked for.</summary>
    public static RenderRegistry Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static w => new RenderRegistry(w));
    }

    /// <summary>The world this registry belongs to.</summary>
    public World World => _world;

    /// <summary>Every enabled renderer on an active object, in no particular order.</summary>
    public ReadOnlySpan<Renderer> Renderers => CollectionsMarshal.AsSpan(_renderers);

    /// <summary>Every enabled camera on an active object.</summary>
    public ReadOnlySpan<Camera> Cameras => CollectionsMarshal.AsSpan(_cameras);

    /// <summary>Raised in the world's Render phase while <see cref="RenderingEnabled"/>, after particles and trails were advanced.</summary>
    public event Action<RenderRegistry>? Drawing;

    /// <summary>True while a window draws this world: particles and trails then advance every frame.</summary>
    public bool RenderingEnabled
    {
        get => _renderingEnabled;
        set
        {
            if (_renderingEnabled == value)
                return;
            _renderingEnabled = value;
            if (value)
                _world.Render += _onRender;
            else
                _world.Render -= _onRender;
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera" (the oldest when there are several), or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (_main is { IsActiveAndEnabled: true } m && m.SceneObject.Tag == MainCameraTag)
                return m;
            _main = null;
            foreach (var c in _cameras)
                if (c.SceneObject.Tag == MainCameraTag && (_main is null || c.InstanceId < _main.InstanceId))
                    _main = c;
            return _main;
        }
    }

    /// <summary>Advances every enabled particle system and trail to the world's current game time.</summary>
    public void Simulate() => Simulate(_world.Time.TimeAsDouble);

    /// <summary>Advances every enabled particle system and trail to a game time.</summary>
    public void Simulate(double now)
    {
        for (int i = 0; i < _simulated.Count; i++)
        {
            var r = _simulated[i];
            try
            {
                r.Advance(now);
            }
            catch (Exception e)
            {
                _world.Log.Exception(e, $"Simulating '{r}' failed");
            }
        }
    }

    /// <summary>The enabled renderers sorted for drawing: by sorting order, then oldest first.</summary>
    /// <remarks>The span is valid until the next call; sorting reuses one buffer.</remarks>
    public ReadOnlySpan<Renderer> GetDrawOrder()
    {
        _sorted.Clear();
        _sorted.AddRange(_renderers);
        var span = CollectionsMarshal.AsSpan(_sorted);
        span.Sort(DrawOrder);
        return span;
    }

    internal void Add(Renderer r)
    {
        if (r.DrawSlot < 0)
        {
            r.DrawSlot = _renderers.Count;
            _renderers.Add(r);
        }
        if (r.IsSimulated && r.SimulationSlot < 0)
        {
            r.SimulationSlot = _simulated.Count;
            _simulated.Add(r);
        }
    }

    internal void Remove(Renderer r)
    {
        if (r.DrawSlot >= 0)
        {
            SlotList.SwapRemove(_renderers, r.DrawSlot).DrawSlot = r.DrawSlot;
            r.DrawSlot = -1;
        }
        if (r.SimulationSlot >= 0)
        {
            SlotList.SwapRemove(_simulated, r.SimulationSlot).SimulationSlot = r.SimulationSlot;
            r.SimulationSlot = -1;
        }
    }

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c))
            _cameras.Add(c);
    }

    internal void Remove(Camera c)
    {
        _cameras.Remove(c);
        if (_main == c)
            _main = null;
    }

    private void OnRender(World world)
    {
        Simulate(world.Time.TimeAsDouble);
        Drawing?.Invoke(this);
    }
}
