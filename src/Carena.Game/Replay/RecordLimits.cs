namespace Carena.Game;

/// <summary>What a verifier reads and plays of a record at most: checked before any simulation.</summary>
public sealed record RecordLimits
{
    /// <summary>The limits of a verifier: a record of up to 1 MB, inflating to 16 MB, two hours of a session.</summary>
    public static RecordLimits Default { get; } = new();

    /// <summary>Most bytes of a record's file.</summary>
    public int MaxFileBytes { get; init; } = 1 << 20;

    /// <summary>Most bytes a record inflates to.</summary>
    public int MaxBodyBytes { get; init; } = 16 << 20;

    /// <summary>Most stored settings a record starts from.</summary>
    public int MaxSettings { get; init; } = 4096;

    /// <summary>Most answers from outside a record holds.</summary>
    public int MaxAnswers { get; init; } = 10_000;

    /// <summary>Most frames played (two hours at 120 frames a second).</summary>
    public int MaxFrames { get; init; } = 2 * 3600 * 120;

    /// <summary>Most real seconds of a session.</summary>
    public double MaxSessionSeconds { get; init; } = 2 * 3600;

    /// <summary>Most physics steps played (the session's seconds at the step's length, and some).</summary>
    public long MaxSteps { get; init; } = 2 * 3600 * 50 + 1000;

    /// <summary>How much longer than its claimed time (as a factor) a session may be before it is refused unplayed;
    /// menus, earlier runs and the time before the run count, so this is generous.</summary>
    public double MaxSessionOverClaim { get; init; } = 50;

    /// <summary>Seconds of a session always allowed whatever the claim (the loading screen, the menu, the tutorial).</summary>
    public double FreeSessionSeconds { get; init; } = 600;
}
