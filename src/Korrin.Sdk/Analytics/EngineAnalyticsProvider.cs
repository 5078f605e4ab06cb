using Carena.Engine.Platform;
using Carena.Engine.Scene;

namespace Korrin.Module.AnalyticsModule;

/// <summary>The analytics provider over the engine's analytics service of the world it was made in.</summary>
/// <remarks>It is ready exactly while that world has an analytics service and the service is enabled; without one it is never ready.</remarks>
public sealed class EngineAnalyticsProvider : IAnalyticsProvider
{
    private readonly World? _world;

    /// <summary>Creates the provider for the current world.</summary>
    public EngineAnalyticsProvider() => _world = World.CurrentOrNull;

    /// <inheritdoc/>
    public bool IsReady => Service is { Enabled: true };

    private IAnalyticsService? Service =>
        _world is { IsShutDown: false } w ? w.Services.Find<IAnalyticsService>() : null;

    /// <inheritdoc/>
    public void Init()
    {
    }

    /// <inheritdoc/>
    public void SendEvent(string key, Dictionary<string, object> parameters)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(parameters);
        var service = Service ?? throw new InvalidOperationException("The world has no analytics service.");
        service.CustomEvent(key, parameters);
    }
}
