using System.Text.Json.Nodes;

namespace Korrin.Server.Apps;

/// <summary>
/// One of the maker's applications, read from the seed file: its slug selects it as the first path segment.
/// <see cref="Description"/> is the application object the kit reads (name, slug, icon, organisation,
/// pictures per format, store links).
/// </summary>
internal sealed record SeedApp(string Slug, bool Listed, JsonObject Description, JsonObject RemoteSettings)
{
    public bool HasMedia(string format) =>
        Description["cross_promotion"]?["medias"]?[format] is JsonObject;

    public bool HasLink(string kind) =>
        Description["cross_promotion"]?["links"]?[kind] is JsonValue;

    public string? OrganizationName => Description["organization"]?["name"]?.GetValue<string>();

    public string? OrganizationSlug => Description["organization"]?["slug"]?.GetValue<string>();
}
