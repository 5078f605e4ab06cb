using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Engine.Rendering;

/// <summary>Leaves a fading ribbon behind its object (tire marks): recorded world positions, each kept for <see cref="Time"/> seconds.</summary>
/// <remarks>
/// Points are recorded lazily, like particles: <see cref="Sample"/> is called by the render registry while a
/// window draws (or by a test), so a headless run records nothing. The ribbon runs from the oldest point to
/// the newest, then on to the object's current position. Points sit in one reusable buffer.
/// </remarks>
[ReusableComponent]
public sealed class TrailRenderer : Renderer
{
    private TrailPoint[] _points = [];
    private int _start;
    private int _count;
    private float _time = 5f;

    /// <summary>Seconds a recorded point is kept.</summary>
    /// <remarks>Hides the component's clock on purpose: inside this class the clock is <c>World.Time</c>.</remarks>
    public new float Time
    {
        get => _time;
        set => _time = value > 0f ? value : 0f;
    }

    /// <summary>New points are recorded while on; existing ones age out either way.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Distance the object must move before a new point is recorded, in world units.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Ribbon width at the newest end, in world units.</summary>
    public float StartWidth { get; set; } = 0.2f;

    /// <summary>Ribbon width at the oldest end, in world units.</summary>
    public float EndWidth { get; set; } = 0.2f;

    /// <summary>Colour at the newest end.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the oldest end.</summary>
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Most points kept; the oldest are dropped beyond it.</summary>
    public int MaxPoints { get; set; } = 512;

    /// <summary>Number of recorded points.</summary>
    public int PointCount => _count;

    /// <summary>The recorded points, oldest first (as of the last sample).</summary>
    public ReadOnlySpan<TrailPoint> Points => _points.AsSpan(_start, _count);

    internal override bool IsSimulated => true;

    /// <summary>Removes every recorded point (a trail moved to a new place starts afresh).</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    /// <summary>Advances the trail to a game time: drops points older than <see cref="Time"/>, then records the object's position.</summary>
    public void Sample(double now)
    {
        while (_count > 0 && now - _points[_start].Time > _time)
        {
            _start++;
            _count--;
        }
        if (_count == 0)
            _start = 0;
        if (!Emitting)
            return;
        var position = Transform.Position;
        if (_count > 0)
        {
            var last = _points[_start + _count - 1];
            if (Vector3.DistanceSquared(last.Position, position) < MinVertexDistance * MinVertexDistance)
                return;
        }
        Append(new TrailPoint(position, now));
    }

    internal override void Advance(double now) => Sample(now);

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        // The buffer goes to the next trail; this one shows nothing from now on.
        TrailPointPool.Return(_points);
        _points = [];
        _start = 0;
        _count = 0;
    }

    private void Append(TrailPoint p)
    {
        int max = Math.Max(1, MaxPoints);
        while (_count >= max)
        {
            _start++;
            _count--;
        }
        if (_points.Length == 0 && TrailPointPool.Rent() is { } reused)
            _points = reused;
        if (_start + _count == _points.Length)
        {
            if (_start > 0)
            {
                // Slide the live points to the front instead of growing.
                Array.Copy(_points, _start, _points, 0, _count);
                _start = 0;
            }
            if (_count == _points.Length)
                Array.Resize(ref _points, Math.Max(16, Math.Min(max, _points.Length * 2)));
        }
        _points[_start + _count++] = p;
    }
}
