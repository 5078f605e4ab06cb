namespace Korrin.Sdk.Tests.Support;

/// <summary>A clock that moves only when a test moves it.</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    /// <summary>2026-12-23 13:36:40.123 UTC: the time stamp 1766497000123.</summary>
    public static readonly DateTimeOffset Default = DateTimeOffset.FromUnixTimeMilliseconds(1766497000123);

    public ManualTime() : this(Default)
    {
    }

    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(TimeSpan span) => Now += span;
}
