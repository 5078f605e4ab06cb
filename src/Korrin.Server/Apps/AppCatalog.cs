/*
 * Turns apps.json into an ordered list of apps and an index by slug. Load parses the file and
 * builds one SeedApp per entry, then the constructor checks the slugs and fills the index. A
 * duplicate slug or a missing default app raises InvalidDataException, so no catalog exists
 * without its default. The index is only read after construction, so concurrent Find calls need no
 * lock.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korrin.Server.Apps;

/// <summary>The seeded applications ("apps.json" in the seed folder), found by slug.</summary>
internal sealed class AppCatalog
{
    /// <summary>The app used when the kit has no slug of its own.</summary>
    public const string DefaultSlug = "api";

    /// <summary>
    /// Ordinal comparison makes slugs case-sensitive: "api" and "API" are two different apps.
    /// </summary>
    private readonly Dictionary<string, SeedApp> _bySlug = new(StringComparer.Ordinal);

    public AppCatalog(IReadOnlyList<SeedApp> apps)
    {
        foreach (SeedApp app in apps)
        {
            if (!_bySlug.TryAdd(app.Slug, app))
            {
                throw new InvalidDataException($"The app slug '{app.Slug}' is seeded twice.");
            }
        }
        if (!_bySlug.ContainsKey(DefaultSlug))
        {
            throw new InvalidDataException($"The seed holds no '{DefaultSlug}' app (the default app).");
        }
        // The list is kept by reference, not copied; an app added to it later would show in Apps
        // but not be found by Find.
        Apps = apps;
    }

    public IReadOnlyList<SeedApp> Apps { get; }

    public SeedApp? Find(string slug) => _bySlug.GetValueOrDefault(slug);

    /// <summary>Reads the apps file; a missing or damaged file is a clear start-up error.</summary>
    public static AppCatalog Load(string seedDirectory)
    {
        string path = Path.Combine(seedDirectory, "apps.json");
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Could not read the app seed '{path}': {e.Message}", e);
        }
        // A file holding just the JSON literal null parses to a null root and ends here too.
        if (root?["apps"] is not JsonArray list)
        {
            throw new InvalidDataException($"The app seed '{path}' has no \"apps\" array.");
        }
        var apps = new List<SeedApp>();
        foreach (JsonNode? node in list)
        {
            if (node is not JsonObject entry || entry["slug"]?.GetValue<string>() is not { Length: > 0 } slug)
            {
                throw new InvalidDataException($"An app in '{path}' has no slug.");
            }
            // An entry without "listed" counts as listed; only an explicit false hides it.
            bool listed = entry["listed"]?.GetValue<bool>() ?? true;
            // A JsonNode can have only one parent, so nodes taken from the parsed file are cloned
            // before they join a new tree. Settings that are missing or not an object become an
            // empty object.
            JsonObject settings = entry["remote_settings"]?.DeepClone() as JsonObject ?? new JsonObject();
            var description = new JsonObject
            {
                ["name"] = entry["name"]?.DeepClone(),
                ["slug"] = slug,
                ["page_index"] = slug,
                ["icon_url"] = entry["icon_url"]?.DeepClone(),
                ["organization"] = entry["organization"]?.DeepClone(),
                ["cross_promotion"] = new JsonObject
                {
                    ["medias"] = entry["medias"]?.DeepClone() ?? new JsonObject(),
                    ["links"] = entry["links"]?.DeepClone() ?? new JsonObject(),
                },
            };
            apps.Add(new SeedApp(slug, listed, description, settings));
        }
        return new AppCatalog(apps);
    }
}
