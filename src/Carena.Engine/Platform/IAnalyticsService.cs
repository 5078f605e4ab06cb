namespace Carena.Engine.Platform;

/// <summary>The analytics service: takes named events with their parameters while it is enabled.</summary>
public interface IAnalyticsService
{
    /// <summary>True while the service takes events.</summary>
    bool Enabled { get; }

    /// <summary>Records one event; values are text, numbers or booleans (anything else is recorded as its text).</summary>
    void CustomEvent(string eventName, IReadOnlyDictionary<string, object> parameters);
}
