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

    /// <summary>Whether the kit can promote the app at all (the rule the kit checks with, shared).</summary>
    public bool CanPromote => Korrin.Protocol.CrossPromotionRule.CanPromote(
        Description["icon_url"] is JsonValue icon && icon.TryGetValue(out string? address) ? address : null,
        Description["cross_promotion"]?["links"] is JsonObject,
        kind => Description["cross_promotion"]?["links"]?[kind] is JsonValue link && link.TryGetValue(out string? url) ? url : null);

    public string? OrganizationName => Description["organization"]?["name"]?.GetValue<string>();

    public string? OrganizationSlug => Description["organization"]?["slug"]?.GetValue<string>();
}
