namespace Carena.Engine.Hosting;

/// <summary>The world's clock: frame and step deltas, game time, the time scale and the frame count.</summary>
/// <remarks>
/// Only the frame loop moves it. During a physics step <see cref="DeltaTime"/> is the step's time,
/// as step code expects; elsewhere it is the frame's scaled delta.
/// </remarks>
public sealed class GameTime
{
    /// <summary>Game seconds per physics step at time scale 1.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _timeScale = 1f;
    private float _fixedDeltaTime = DefaultFixedDeltaTime;

    internal bool InFixedStep;
    internal float FrameDelta;

    /// <summary>Seconds of game time of the current frame, or of the current physics step inside one.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDelta;

    /// <summary>Real seconds of the current frame, not scaled.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game seconds advanced by one physics step.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step must be a positive time.");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>How fast game time runs against real time; 0 pauses the game.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>Game seconds since the world started, at the beginning of the current frame.</summary>
    public float Time => (float)TimeAsDouble;

    /// <summary>Game seconds since the world started, in double precision (timed waits compare this).</summary>
    public double TimeAsDouble { get; internal set; }

    /// <summary>Game seconds simulated by physics steps so far.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Real seconds since the world started, as told by the host's clock.</summary>
    public double RealTimeSinceStartup { get; internal set; }

    /// <summary>Frames begun since the world started (the first frame is 1).</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Physics steps run since the world started.</summary>
    public long StepCount { get; internal set; }
}
