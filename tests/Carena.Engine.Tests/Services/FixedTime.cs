namespace Carena.Engine.Tests.Services;

/// <summary>A clock that always says the same moment.</summary>
public sealed class FixedTime(DateTimeOffset now) : TimeProvider
{
    public static readonly DateTimeOffset Moment = new(2025, 1, 2, 3, 4, 5, 678, TimeSpan.Zero);

    public FixedTime() : this(Moment)
    {
    }

    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}
