using Carena.Engine.Platform;
using Carena.Engine.Scene;
using Korrin.Libs.JSON;
using Korrin.Promises;

namespace Korrin.Module.LiveOps;

/// <summary>The live-ops source over the world's remote settings service (<see cref="IRemoteSettings"/>).</summary>
/// <remarks>
/// The world's installed service is used; a world without one gets a <see cref="KorrinRemoteSettings"/>.
/// <see cref="Init"/> resolves at the service's updated event, or at once when the service already holds its
/// values (it raises the event only once, so a source started later must not wait for another).
/// </remarks>
public sealed class RemoteSettingsSource : LiveOpsSource
{
    private readonly World _world;

    /// <summary>A source over the current world's service.</summary>
    /// <exception cref="InvalidOperationException">No world is running on this thread.</exception>
    public RemoteSettingsSource() => _world = World.Current;

    private IRemoteSettings Service => KorrinRemoteSettings.Of(_world);

    /// <inheritdoc/>
    public override IPromise<bool> Init()
    {
        var promise = new Promise<bool>();
        var service = Service;
        if (service.HasValues)
        {
            promise.TryResolve(true);
            return promise;
        }
        service.Updated += () => promise.TryResolve(true);
        service.Start();
        return promise;
    }

    /// <inheritdoc/>
    public override int GetInt(string key, int defaultValue) => Service.GetInt(key, defaultValue);

    /// <inheritdoc/>
    public override float GetFloat(string key, float defaultValue) => Service.GetFloat(key, defaultValue);

    /// <inheritdoc/>
    public override bool GetBool(string key, bool defaultValue) => Service.GetBool(key, defaultValue);

    /// <inheritdoc/>
    public override string GetString(string key, string defaultValue) => Service.GetString(key, defaultValue);

    /// <inheritdoc/>
    /// <remarks>Text that is not valid JSON gives null and a warning: a studio's typo must not stop every later read.</remarks>
    public override JsonValue? GetJSON(string key)
    {
        string text = Service.GetString(key, "");
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            return JsonValue.Parse(text).AsObject;
        }
        catch (JsonParseException e)
        {
            _world.Log.Warning($"Remote setting '{key}' is not valid JSON ({e.Message}); it counts as missing.");
            return null;
        }
    }
}
