namespace Carena.Engine.Routines;

/// <summary>Yielded by a routine to wait a span of game time (scaled by the time scale).</summary>
/// <remarks>The end time is taken when the routine yields, so one instance may be cached and yielded again.</remarks>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>The length of the wait in game seconds.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded by a routine to wait a span of real time, unaffected by the time scale.</summary>
public sealed class WaitForRealSeconds(float seconds)
{
    /// <summary>The length of the wait in real seconds.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded by a routine to resume after the current frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>A shared instance (the wait carries no state).</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yielded by a routine to resume in the first frame in which a condition holds (checked from the next frame on).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>The condition that ends the wait.</summary>
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Yielded by a routine to resume in the first frame in which a condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    /// <summary>The condition that keeps the routine waiting.</summary>
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
