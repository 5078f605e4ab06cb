using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Scene;

namespace Carena.Engine.Rendering;

/// <summary>Emits particles from its object: a steady flow while <see cref="Emitting"/>, and bursts with <see cref="Emit"/>.</summary>
/// <remarks>
/// <para>
/// Particles live in world space in one reusable buffer of plain structs. Their motion is a closed formula of
/// their age, so the system costs nothing between looks: <see cref="Simulate"/> (called by the render registry
/// while a window draws, or by a test) spawns the flow owed since the last look, drops expired particles
/// and computes the current position, size and colour of the rest.
/// </para>
/// <para>
/// The steady flow is spawned along the path from the emitter's position at the last look to its current one.
/// Random draws come from the system's own source, never the world's, so drawing or not drawing cannot change
/// the game's random sequence.
/// </para>
/// </remarks>
[ReusableComponent]
public sealed class ParticleSystem : Renderer
{
    [KeptOnReuse]
    private Particle[] _particles = [];
    private int _count;
    private double _lastTime = double.NaN;
    private Vector3 _lastEmitterPosition;
    private double _carry;
    private bool _emitting;
    private double _emitStart = double.NegativeInfinity;
    private double _emitStop = double.NegativeInfinity;
    [KeptOnReuse]
    private RandomSource? _random;
    private bool _seeded;
    private float _lifetimeMultiplier = 1f;
    private int _maxParticles = 1000;

    /// <summary>The shape each particle is drawn with.</summary>
    public Sprite Sprite { get; set; } = Sprite.Circle;

    /// <summary>Start playing (flow and burst) each time the system is enabled.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int BurstCount { get; set; }

    /// <summary>The steady flow is on.</summary>
    public bool Emitting
    {
        get => _emitting;
        set
        {
            if (_emitting == value)
                return;
            _emitting = value;
            double now = SceneObjectOrNull is null ? double.NegativeInfinity : World.Time.TimeAsDouble;
            if (value)
                _emitStart = now;
            else
                _emitStop = now;
        }
    }

    /// <summary>Particles per second of the steady flow.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Seconds a new particle lives, before the multiplier.</summary>
    public FloatRange StartLifetime { get; set; } = 1f;

    /// <summary>Factor on <see cref="StartLifetime"/> for particles born from now on (negative counts as 0).</summary>
    public float StartLifetimeMultiplier
    {
        get => _lifetimeMultiplier;
        set => _lifetimeMultiplier = value > 0f ? value : 0f;
    }

    /// <summary>Speed of a new particle in world units per second.</summary>
    public FloatRange StartSpeed { get; set; } = 0f;

    /// <summary>Size of a new particle in world units.</summary>
    public FloatRange StartSize { get; set; } = 0.2f;

    /// <summary>Colour of a new particle.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour a particle fades to at the end of its life, or null to keep its start colour.</summary>
    public Color? EndColor { get; set; }

    /// <summary>Factor on a particle's size at the end of its life (1 keeps it).</summary>
    public float EndSizeMultiplier { get; set; } = 1f;

    /// <summary>Exponential slow-down of particles, per second (0 keeps their speed).</summary>
    public float Drag { get; set; }

    /// <summary>Width in degrees of the cone of directions, centred on the object's up axis; 360 sends particles all around.</summary>
    public float SpreadAngle { get; set; } = 360f;

    /// <summary>Particles are born anywhere within this radius of the object.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Most particles alive at once; further ones are not born.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Max(0, value);
    }

    /// <summary>Seed of the system's own random draws; 0 derives one from the component.</summary>
    public int Seed { get; set; }

    /// <summary>Number of live particles (as of the last simulation or burst).</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles (as of the last simulation or burst).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Emitting, or still holding particles.</summary>
    public bool IsAlive => _emitting || _count > 0;

    internal override bool IsSimulated => true;

    /// <summary>Turns the flow on and fires <see cref="BurstCount"/> particles.</summary>
    public void Play()
    {
        Emitting = true;
        if (BurstCount > 0)
            Emit(BurstCount);
    }

    /// <summary>Turns the flow off; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        Emitting = false;
        if (clear)
            Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits some particles at once at the object's position, born at the current game time.</summary>
    public void Emit(int count)
    {
        if (count <= 0)
            return;
        double now = World.Time.TimeAsDouble;
        var position = Transform.Position;
        for (int i = 0; i < count; i++)
            if (!Spawn(position, now))
                break;
    }

    /// <summary>Advances the system to a game time: spawns the flow owed, drops expired particles, updates the rest.</summary>
    public void Simulate(double now)
    {
        var position = Transform.Position;
        if (double.IsNaN(_lastTime) || now < _lastTime)
        {
            _lastTime = now;
            _lastEmitterPosition = position;
        }
        double from = _lastTime;
        if (now > from)
            SpawnFlow(from, now, position);
        _lastTime = now;
        _lastEmitterPosition = position;
        UpdateParticles(now);
    }

    internal override void Advance(double now) => Simulate(now);

    /// <inheritdoc/>
    protected override void OnRendererEnabled()
    {
        // No flow is owed for the time spent disabled.
        _lastTime = double.NaN;
        _carry = 0;
        if (PlayOnEnable)
            Play();
    }

    private void SpawnFlow(double last, double now, Vector3 position)
    {
        float rate = RateOverTime;
        double a = Math.Max(last, _emitStart);
        double b = _emitting ? now : Math.Min(now, _emitStop);
        if (!(rate > 0f) || b <= a)
            return;

        // Particle j of the flow is born when the running count c0 + rate × (t - a) reaches j.
        double c0 = _carry;
        double total = c0 + rate * (b - a);
        long n = (long)total;
        _carry = total - n;
        // Particles older than the longest lifetime are dead already: start at the first that can be alive.
        double maxLife = Math.Max(StartLifetime.Min, StartLifetime.Max) * _lifetimeMultiplier;
        long first = Math.Max(1, (long)Math.Ceiling(c0 + rate * (now - maxLife - a)));
        double span = now - last;
        for (long j = first; j <= n; j++)
        {
            double t = a + (j - c0) / rate;
            float f = span > 0 ? (float)((t - last) / span) : 1f;
            if (!Spawn(Vector3.Lerp(_lastEmitterPosition, position, f), t))
                break;
        }
    }

    private bool Spawn(Vector3 emitter, double birth)
    {
        if (_count >= _maxParticles)
            return false;
        if (_count == _particles.Length)
            Array.Resize(ref _particles, Math.Min(_maxParticles, Math.Max(16, _particles.Length * 2)));
        if (!_seeded)
        {
            // A reused system keeps its source and starts it over as a new one would begin.
            int seed = Seed != 0 ? Seed : InstanceId * 7919;
            if (_random is null)
                _random = new RandomSource(seed);
            else
                _random.Reset(seed);
            _seeded = true;
        }
        var random = _random!;

        float up = MathF.Atan2(Transform.Up.Y, Transform.Up.X);
        float angle = up + (random.Value - 0.5f) * SpreadAngle * (MathF.PI / 180f);
        var direction = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
        var origin = emitter;
        if (ShapeRadius > 0f)
        {
            float r = ShapeRadius * MathF.Sqrt(random.Value);
            float phi = random.Value * 2f * MathF.PI;
            origin += new Vector3(MathF.Cos(phi) * r, MathF.Sin(phi) * r, 0f);
        }
        float size = StartSize.At(random.Value);
        ref var p = ref _particles[_count++];
        p.Origin = origin;
        p.Velocity = direction * StartSpeed.At(random.Value);
        p.BirthTime = birth;
        p.Lifetime = StartLifetime.At(random.Value) * _lifetimeMultiplier;
        p.StartSize = size;
        p.StartColor = StartColor;
        p.Position = origin;
        p.Size = size;
        p.Color = StartColor;
        p.NormalizedAge = 0f;
        return true;
    }

    private void UpdateParticles(double now)
    {
        float drag = Drag;
        float endSize = EndSizeMultiplier;
        var endColor = EndColor;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float age = (float)(now - p.BirthTime);
            if (age >= p.Lifetime)
            {
                p = _particles[--_count];
                i--;
                continue;
            }
            if (age < 0f)
                age = 0f;
            float k = age / p.Lifetime;
            float travel = drag > 0f ? (1f - MathF.Exp(-drag * age)) / drag : age;
            p.Position = p.Origin + p.Velocity * travel;
            p.Size = p.StartSize * (1f + (endSize - 1f) * k);
            p.Color = endColor is { } end ? Color.Lerp(p.StartColor, end, k) : p.StartColor;
            p.NormalizedAge = k;
        }
    }
}
