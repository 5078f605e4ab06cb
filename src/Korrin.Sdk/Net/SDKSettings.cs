using Korrin.Libs.JSON;
using Korrin.Protocol;

namespace Korrin.API;

/// <summary>The kit's settings asset: application identifier, server address and the score-encryption settings.</summary>
/// <remarks>
/// Loaded by name from "&lt;name&gt;.json" in <see cref="ContentFolder"/> (the kit's options: the game's content
/// folder beside the executable unless set). Loading it sets the current world's <see cref="PROD_SERVER_URL"/>
/// (unless the kit's options name another server) and the key and letters of <see cref="Encryption"/>.
/// The server address must be https, except for a loopback host (a server on this machine).
/// </remarks>
public sealed class SDKSettings
{
    /// <summary>The name the kit loads its settings under.</summary>
    public const string AssetName = "KorrinSDKSettings";

    /// <summary>The application's identifier on the server: the first path segment of every API address ("api" when unset).</summary>
    public string? AppSlug;

    /// <summary>A local IP address text; stored only.</summary>
    public string? IpLocal;

    /// <summary>The score-encryption key: 32 ASCII characters shared with the server.</summary>
    public string? EncryptionKey;

    /// <summary>The API server's base address from the settings file.</summary>
    public string? ServerUrl;

    /// <summary>The ten IV letters shared with the server.</summary>
    public string? IvLetters;

    /// <summary>The current world's API server address (no trailing slash): the kit's options', else the loaded settings', else null.</summary>
    public static string? PROD_SERVER_URL => RequestState.Current.ServerUrl;

    /// <summary>The folder settings files are read from (the kit's options).</summary>
    public static string ContentFolder => KorrinKit.Current.Options.ContentFolder;

    /// <summary>The application's version text as the platform reports it, or null.</summary>
    public string? Version => KorrinKit.Current.Options.Version();

    /// <summary>Sets the three instance fields.</summary>
    public void Init(string? appSlug, string? encryptionKey, string? ipLocal)
    {
        AppSlug = appSlug;
        EncryptionKey = encryptionKey;
        IpLocal = ipLocal;
    }

    /// <summary>Loads the settings file of that name from the kit's content folder and applies it (server address, key and letters).</summary>
    /// <exception cref="SettingsException">The file is missing, not JSON, or holds an unusable value.</exception>
    public static SDKSettings Load(string name = AssetName)
    {
        var settings = Read(ContentFolder, name);
        settings.OnEnable();
        return settings;
    }

    /// <summary>Reads and checks the settings file of that name in a folder without applying it (no world needed).</summary>
    /// <exception cref="SettingsException">The file is missing, not JSON, or holds an unusable value.</exception>
    public static SDKSettings Read(string contentFolder, string name = AssetName)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
            throw new SettingsException($"'{name}' is not a settings name.");
        string path = Path.Combine(contentFolder, name + ".json");
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"The kit's settings file {path} cannot be read: {e.Message}", e);
        }
        JsonValue json;
        try
        {
            json = JsonValue.Parse(text);
        }
        catch (JsonParseException e)
        {
            throw new SettingsException($"The kit's settings file {path} is not valid JSON: {e.Message}", e);
        }
        if (!json.IsObject)
            throw new SettingsException($"The kit's settings file {path} must hold a JSON object.");
        var settings = new SDKSettings
        {
            AppSlug = Text(json, "AppSlug"),
            IpLocal = Text(json, "IpLocal"),
            EncryptionKey = Text(json, "EncryptionKey"),
            ServerUrl = Text(json, "ServerUrl"),
            IvLetters = Text(json, "IvLetters"),
        };
        settings.Check(path);
        return settings;
    }

    /// <summary>True when the kit was told to run without an API server: calls fail at once as offline.</summary>
    public static bool Offline => KorrinKit.Current.Options.Offline;

    /// <summary>Checks an address for the API server: absolute, https, or http only to a loopback host.</summary>
    public static string ValidateServerUrl(string? url, string source = "the settings")
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw new SettingsException($"ServerUrl in {source} must be an absolute http or https address, not '{url}'.");
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            throw new SettingsException(
                $"ServerUrl in {source} uses plain http to {uri.Host}: only a server on this machine may be reached without https.");
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo))
            throw new SettingsException($"ServerUrl in {source} must be a plain address without query, fragment or user name.");
        return url!.TrimEnd('/');
    }

    private void Check(string source)
    {
        ServerUrl = ValidateServerUrl(ServerUrl, source);
        if (EncryptionKey is null || EncryptionKey.Length != 32 || !System.Text.Ascii.IsValid(EncryptionKey))
            throw new SettingsException($"EncryptionKey in {source} must be 32 ASCII characters.");
        if (!ScoreCipher.IsValidLetters(IvLetters))
            throw new SettingsException($"IvLetters in {source} must be ten upper-case letters.");
    }

    // Applying the loaded asset: the address and the key are complete before the first call.
    private void OnEnable()
    {
        Encryption.Init(EncryptionKey!, IvLetters);
        // A server the kit was given (hosted, on the command line, or none) outlasts a load of the file.
        var state = RequestState.Current;
        if (state.Kit.Options.ServerUrl is null && !state.Kit.Options.Offline)
            state.ServerUrl = ServerUrl;
    }

    private static string? Text(JsonValue json, string key)
    {
        var v = json[key];
        return v.IsString ? v.AsString : null;
    }
}
