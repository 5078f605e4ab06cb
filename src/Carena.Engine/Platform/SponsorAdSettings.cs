namespace Carena.Engine.Platform;

/// <summary>How the desktop's sponsor network behaves: how long loading and videos take, and whether loading fails.</summary>
public sealed record SponsorAdSettings
{
    /// <summary>Real seconds a load or fetch takes before it reports.</summary>
    public float LoadSeconds { get; init; } = 1f;

    /// <summary>Real seconds a rewarded video runs before its reward is earned.</summary>
    public float VideoSeconds { get; init; } = 5f;

    /// <summary>True makes every load and fetch fail (no sponsor available), as when offline.</summary>
    public bool FailLoads { get; init; }
}
