namespace Korrin.Server.Analytics;

/// <summary>One checked batch of one installation's session, its times already clamped.</summary>
internal sealed record IngestBatch(string BatchId, string InstallId, string SessionId, string AppVersion, string Group,
    IReadOnlyList<IngestEvent> Events)
{
    public const long DayMs = 86_400_000L;

    /// <summary>How many events had their time clamped.</summary>
    public int Clamped => Events.Count(e => e.Clamped);

    /// <summary>The days the events fall on, each with the runs started that day, in day order.</summary>
    public IReadOnlyList<(long Day, long Runs)> Days()
    {
        var days = new SortedDictionary<long, long>();
        foreach (IngestEvent e in Events)
        {
            long day = e.TimeMs / DayMs;
            days.TryGetValue(day, out long runs);
            days[day] = runs + (e.Name == Korrin.Protocol.AnalyticsWire.RunStart ? 1 : 0);
        }
        return [.. days.Select(p => (p.Key, p.Value))];
    }

    public long FirstMs => Events.Min(e => e.TimeMs);

    public long LastMs => Events.Max(e => e.TimeMs);
}

/// <summary>One event of a batch: its name, its (clamped) time, whether it was clamped, and its parameters as JSON text.</summary>
internal sealed record IngestEvent(string Name, long TimeMs, bool Clamped, string Parameters)
{
    public long Day => TimeMs / IngestBatch.DayMs;
}
