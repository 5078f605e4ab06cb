namespace Korrin.Module.AnalyticsModule;

/// <summary>One destination of the analytics center's events.</summary>
public interface IAnalyticsProvider
{
    /// <summary>True when the provider can take events now.</summary>
    bool IsReady { get; }

    /// <summary>Prepares the provider.</summary>
    void Init();

    /// <summary>Delivers one event; values are text, numbers or booleans.</summary>
    void SendEvent(string key, Dictionary<string, object> parameters);
}
