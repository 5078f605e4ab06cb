using System.Data.Common;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korrin.Server.Apps;
using Korrin.Server.Storage;
using static Korrin.Server.Storage.SqlDatabase;

namespace Korrin.Server.Studio;

/// <summary>
/// The published versions of each app's remote settings, in the database: the highest version is the live one,
/// read by <c>/public/remote-settings</c> on every answer, so every server process on the database serves a new
/// version from its next answer on, with no restart. Without a published version the seed's settings are live
/// (shown as version 0). A rollback publishes an old version's text again as a new version, so the history only
/// grows.
/// </summary>
internal sealed class SettingsVersions(SqlDatabase database, TimeProvider time)
{
    /// <summary>Largest settings text accepted, in characters.</summary>
    public const int MaxLength = 64 * 1024;

    public sealed record Version(long Number, string Body, string Author, long CreatedMs, string Note);

    /// <summary>The live settings of the app: its newest published version, else the seed's.</summary>
    public async Task<JsonObject> LiveAsync(SeedApp app)
    {
        object? body = await database.ScalarAsync(
            "SELECT body FROM settings_versions WHERE app = @a ORDER BY version DESC LIMIT 1", ("a", app.Slug));
        if (body is string text && JsonNode.Parse(text) is JsonObject published)
        {
            return published;
        }
        return (JsonObject)app.RemoteSettings.DeepClone();
    }

    /// <summary>The live version: the newest published one, else the seed as version 0.</summary>
    public async Task<Version> CurrentAsync(SeedApp app)
    {
        IReadOnlyList<Version> newest = await HistoryAsync(app, 1);
        return newest.Count > 0 ? newest[0] : Seed(app);
    }

    public static Version Seed(SeedApp app) =>
        new(0, Pretty(app.RemoteSettings), "seed", 0, "the seed file");

    /// <summary>The newest versions first, the seed last.</summary>
    public async Task<IReadOnlyList<Version>> HistoryAsync(SeedApp app, int limit)
    {
        await using DbConnection connection = await database.OpenAsync();
        await using DbCommand command = Command(connection,
            "SELECT version, body, author, created_ms, note FROM settings_versions WHERE app = @a " +
            "ORDER BY version DESC LIMIT @n", ("a", app.Slug), ("n", (long)limit));
        await using DbDataReader reader = await command.ExecuteReaderAsync();
        var versions = new List<Version>();
        while (await reader.ReadAsync())
        {
            versions.Add(new Version(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3),
                reader.GetString(4)));
        }
        return versions;
    }

    public async Task<Version?> FindAsync(SeedApp app, long number)
    {
        if (number == 0)
        {
            return Seed(app);
        }
        await using DbConnection connection = await database.OpenAsync();
        await using DbCommand command = Command(connection,
            "SELECT version, body, author, created_ms, note FROM settings_versions WHERE app = @a AND version = @v",
            ("a", app.Slug), ("v", number));
        await using DbDataReader reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync()
            ? new Version(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetString(4))
            : null;
    }

    /// <summary>
    /// Publishes a new version on top of <paramref name="basedOn"/>; null (nothing published) when another version
    /// was published since that one, so an edit never silently undoes someone else's.
    /// </summary>
    public async Task<Version?> PublishAsync(SeedApp app, long basedOn, JsonObject settings, string author, string note)
    {
        string body = Pretty(settings);
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        int made;
        try
        {
            // The version number is the base's successor, written only while the base is the newest; the primary
            // key refuses a second publish on one base made at the same moment.
            made = await database.ExecuteAsync(
                "INSERT INTO settings_versions (app, version, body, author, created_ms, note) " +
                "SELECT @a, @v, @b, @who, @now, @note WHERE (SELECT COALESCE(MAX(version), 0) FROM settings_versions " +
                "WHERE app = @a) = @base",
                ("a", app.Slug), ("v", basedOn + 1), ("b", body), ("who", author), ("now", now), ("note", note),
                ("base", basedOn));
        }
        catch (DbException e) when (database.IsUniqueViolation(e))
        {
            return null;
        }
        return made == 1 ? new Version(basedOn + 1, body, author, now, note) : null;
    }

    /// <summary>Parses settings text: a JSON object, or the reason it is not one.</summary>
    public static (JsonObject? Settings, string? Error) Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return (null, "The settings are empty; write a JSON object such as {}.");
        }
        if (text.Length > MaxLength)
        {
            return (null, $"The settings are longer than {MaxLength} characters.");
        }
        try
        {
            JsonNode? node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 32 });
            return node is JsonObject settings
                ? (settings, null)
                : (null, "The settings must be a JSON object ({ ... }), not " + Kind(node) + ".");
        }
        catch (JsonException e)
        {
            return (null, "The settings are not valid JSON: " + e.Message);
        }
    }

    private static string Kind(JsonNode? node) => node switch
    {
        null => "null",
        JsonArray => "an array",
        _ => "a single value",
    };

    /// <summary>The settings as indented JSON, with only the escapes JSON needs (the pages encode what they show).</summary>
    public static string Pretty(JsonObject settings) => settings.ToJsonString(PrettyOptions);

    private static readonly JsonSerializerOptions PrettyOptions = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
