using System.Globalization;
using Carena.Engine.Platform;
using Carena.Engine.Scene;
using Korrin.API;
using Korrin.Libs.JSON;
using Korrin.Promises;
using Korrin.Tools.NET;

namespace Korrin.Module.LiveOps;

/// <summary>The remote settings service over our API server: one fetch of the app's settings, or the shipped file in its place.</summary>
/// <remarks>
/// <para>
/// <see cref="Start"/> posts to "/public/remote-settings" of the game's app (the slug of the kit's settings file).
/// The answer's "settings" object becomes the values. When the kit runs offline, no server address is known, the
/// transfer fails or the answer is not a successful one with a "settings" object, the values come from the
/// fallback file instead (<see cref="KorrinOptions.RemoteSettingsFile"/>, "remote-settings.json" in the content
/// folder); a missing or damaged file leaves no values, so every read answers its default. Either way
/// <see cref="Updated"/> is raised exactly once. Offline the file is read inside <see cref="Start"/>, so the values
/// are there before the first frame's components read them.
/// </para>
/// <para>One per world (kept in its services). Main thread only.</para>
/// </remarks>
public sealed class KorrinRemoteSettings : IRemoteSettings
{
    /// <summary>The route of the remote settings.</summary>
    public const string Route = "/public/remote-settings";

    /// <summary>The fallback file's name in the content folder.</summary>
    public const string FallbackFileName = "remote-settings.json";

    private readonly World _world;
    private JsonValue _values = JsonValue.NewObject();
    private bool _started;

    /// <summary>Creates the service of a world; nothing is fetched before <see cref="Start"/>.</summary>
    public KorrinRemoteSettings(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
    }

    /// <summary>The world's remote settings service: the one installed, else this kind, created and installed.</summary>
    public static IRemoteSettings Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd<IRemoteSettings>(static w => new KorrinRemoteSettings(w));
    }

    /// <inheritdoc/>
    public event Action? Updated;

    /// <inheritdoc/>
    public bool HasValues { get; private set; }

    /// <summary>Where the values came from: "server", "file", "none" (no usable file), or null before they are in.</summary>
    public string? Origin { get; private set; }

    /// <inheritdoc/>
    public void Start()
    {
        if (_started)
            return;
        _started = true;
        var kit = KorrinKit.Of(_world);
        if (kit.Options.Offline)
        {
            Fallback("the game runs offline");
            return;
        }
        string url;
        try
        {
            url = Address(RequestState.Of(_world));
        }
        catch (SettingsException e)
        {
            Fallback(e.Message);
            return;
        }
        var previous = World.CurrentOrNull;
        _world.MakeCurrent();
        try
        {
            WebRequest.PostRequest(kit, url, Request.WithCommonFields(null))
                .Then(OnAnswer, e => Fallback("the server could not be reached: " + e.Message));
        }
        finally
        {
            if (previous is not null && previous != _world)
                previous.MakeCurrent();
        }
    }

    // The server of the kit (given, or the settings file's) and the game's app from the settings file.
    private static string Address(RequestState state)
    {
        var kit = state.Kit;
        SDKSettings? file = null;
        string? slug = state.Settings?.AppSlug;
        string? server = state.ServerUrl;
        if (slug is null || server is null)
        {
            file = SDKSettings.Read(kit.Options.ContentFolder);
            slug ??= file.AppSlug;
            server ??= kit.Options.ServerUrl ?? file.ServerUrl;
        }
        if (server is null)
            throw new SettingsException("no server address is known");
        return server.TrimEnd('/') + "/" + (string.IsNullOrEmpty(slug) ? "api" : slug) + Route;
    }

    private void OnAnswer(JsonValue json)
    {
        if (!json.IsObject || !json.Has("status") || json["status"].AsInt != 1)
        {
            Fallback("the server refused the request");
            return;
        }
        var data = json.Has("data") ? json["data"] : null;
        if (data is null || !data.IsObject || !data.Has("settings") || !data["settings"].IsObject)
        {
            Fallback("the server's answer holds no settings object");
            return;
        }
        Deliver(data["settings"], "server");
    }

    private void Fallback(string reason)
    {
        string path = KorrinKit.Of(_world).Options.RemoteSettingsFile
            ?? Path.Combine(KorrinKit.Of(_world).Options.ContentFolder, FallbackFileName);
        JsonValue? values = null;
        string problem = "";
        try
        {
            var parsed = JsonValue.Parse(File.ReadAllText(path));
            if (parsed.IsObject)
                values = parsed;
            else
                problem = "it does not hold a JSON object";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonParseException)
        {
            problem = e.Message;
        }
        if (values is null)
        {
            _world.Log.Warning($"Remote settings: {reason}, and the fallback file {path} cannot be used ({problem}); every value is its default.");
            Deliver(JsonValue.NewObject(), "none");
            return;
        }
        _world.Log.Info($"Remote settings: {reason}; the values come from {path}.");
        Deliver(values, "file");
    }

    private void Deliver(JsonValue values, string origin)
    {
        if (HasValues)
            return;
        _values = values;
        Origin = origin;
        HasValues = true;
        Updated?.Invoke();
    }

    private JsonValue? Find(string key) =>
        key is not null && _values.Has(key) && !_values[key].IsNullLike ? _values[key] : null;

    /// <inheritdoc/>
    public bool HasKey(string key) => Find(key) is not null;

    /// <inheritdoc/>
    public int GetInt(string key, int defaultValue)
    {
        var v = Find(key);
        if (v is null)
            return defaultValue;
        if (v.IsNumber)
        {
            double d = v.AsDouble;
            return d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue ? (int)d : defaultValue;
        }
        return v.IsString && int.TryParse(v.AsString.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)
            ? i
            : defaultValue;
    }

    /// <inheritdoc/>
    public float GetFloat(string key, float defaultValue)
    {
        var v = Find(key);
        if (v is null)
            return defaultValue;
        if (v.IsNumber)
            return v.AsFloat;
        return v.IsString && float.TryParse(v.AsString.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f)
            && float.IsFinite(f)
            ? f
            : defaultValue;
    }

    /// <inheritdoc/>
    public bool GetBool(string key, bool defaultValue)
    {
        var v = Find(key);
        if (v is null)
            return defaultValue;
        if (v.IsBool)
            return v.AsBool;
        if (v.IsString && bool.TryParse(v.AsString.Trim(), out bool b))
            return b;
        return defaultValue;
    }

    /// <inheritdoc/>
    public string GetString(string key, string defaultValue)
    {
        var v = Find(key);
        if (v is null)
            return defaultValue;
        // A configuration may be written as an object rather than as escaped text: its JSON text is the string.
        if (v.IsBool)
            return v.AsBool ? "true" : "false";
        return v.IsString ? v.AsString : v.IsObject || v.IsArray ? v.ToString() : v.Value;
    }
}
