using Korrin.Libs.JSON;
using Korrin.Module.Cache;

namespace Korrin.API;

/// <summary>The player's login state, kept in the data cache, whose identifiers travel with every API call.</summary>
/// <remarks>
/// The device identifier is made once for the installation and never changes; logging out clears only the
/// user identifier and the token. The record is stored with keep-on-logout, so clearing the cache keeps it.
/// </remarks>
public sealed class Session : JSONBasedClass, IRequestSession
{
    /// <summary>The data-cache key of the stored session record.</summary>
    public const string CACHE_KEY = "UserSession";

    /// <summary>Reads the session stored in the data cache (an empty record when there is none) and saves it back.</summary>
    public Session()
    {
        Init(DataCache.GetJSONObject(CACHE_KEY, false));
    }

    /// <summary>The installation's identifier; created once and never changed.</summary>
    public string? DeviceId { get; private set; }

    /// <summary>The logged-in user's identifier; null when logged out.</summary>
    public string? Id { get; private set; }

    /// <summary>The session token given by the server, or null.</summary>
    public string? Token { get; private set; }

    /// <summary>The server's time text given with the login, or null.</summary>
    public string? Now { get; private set; }

    /// <summary>True for an anonymous account.</summary>
    public bool IsAnonymous { get; private set; }

    /// <summary>True while a user is logged in (a user identifier is present).</summary>
    public bool IsOpen => Id is not null;

    /// <summary>Takes the identifiers of a stored record or a login answer's data, then saves.</summary>
    /// <remarks>
    /// The user identifier, token, time and anonymity are replaced even when absent; the device identifier is
    /// only filled while the session has none (from the record, else a new random one).
    /// </remarks>
    public void Init(JsonValue? json)
    {
        json = json is not null && json.IsObject ? json : JsonValue.NewObject();
        Id = Text(json, "id");
        Token = Text(json, "token");
        Now = Text(json, "now");
        IsAnonymous = json.Has("isAnonymous") && json["isAnonymous"].AsBool;
        DeviceId ??= Text(json, "deviceId") ?? Guid.NewGuid().ToString("D");
        Save();
    }

    /// <summary>The stored record: "deviceId", "id", "token", "now" (when present) and "isAnonymous".</summary>
    public JsonValue ToJSON()
    {
        var json = JsonValue.NewObject();
        json.Add("deviceId", DeviceId);
        json.Add("id", Id);
        json.Add("token", Token);
        json.Add("now", Now);
        json.Add("isAnonymous", IsAnonymous);
        return json;
    }

    /// <summary>Stores the record with no expiry and keep-on-logout.</summary>
    public void Save() => DataCache.CacheJSONObject(ToJSON(), CACHE_KEY, -1, TIME_UNIT.Hours, keepOnLogout: true);

    /// <summary>Logs out: clears the user identifier and the token, then saves (the device identifier stays).</summary>
    public void Close()
    {
        Id = null;
        Token = null;
        Save();
    }

    /// <summary>A session has no position in a paged list.</summary>
    public string? GetPageIndex(string pageIndexKey) => null;

    /// <summary>A text for logs that names the user but never the token.</summary>
    public override string ToString() =>
        $"[Session: DeviceId={DeviceId}, Id={Id}, IsAnonymous={IsAnonymous}, HasToken={Token is not null}]";

    private static string? Text(JsonValue json, string key) => JsonFields.Text(json, key);
}
