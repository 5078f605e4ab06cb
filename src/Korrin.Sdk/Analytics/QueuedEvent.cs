namespace Korrin.Module.AnalyticsModule;

/// <summary>One event as recorded on the frame: its name, time and a copy of its parameters.</summary>
internal sealed record QueuedEvent(string Name, long TimeMs, KeyValuePair<string, object>[] Parameters);
