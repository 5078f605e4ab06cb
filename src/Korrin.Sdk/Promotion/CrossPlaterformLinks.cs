using Korrin.Libs.JSON;

namespace Korrin.Module.CrossPromotion;

/// <summary>A promoted application's store links by kind ("branch", "android", "web", "ios" ...).</summary>
public sealed class CrossPlaterformLinks : JSONBasedClass
{
    /// <summary>The kinds looked for by <see cref="GetURL"/>, best first.</summary>
    public static readonly string[] Preference = [.. Korrin.Protocol.CrossPromotionRule.LinkPreference];

    /// <summary>Every link, by kind.</summary>
    public readonly Dictionary<string, string> links = new(StringComparer.Ordinal);

    /// <summary>An empty record.</summary>
    public CrossPlaterformLinks()
    {
    }

    /// <summary>Links read from a "links" object.</summary>
    public CrossPlaterformLinks(JsonValue json) => Init(json);

    /// <summary>Fills the links from every member of the object (each member's text).</summary>
    public void Init(JsonValue json)
    {
        if (json is null || !json.IsObject)
            return;
        foreach (string kind in json.Keys)
        {
            var v = json[kind];
            if (!v.IsNullLike && !v.IsObject && !v.IsArray)
                links[kind] = v.AsString;
        }
    }

    /// <summary>The preferred link: the first present of "branch", "android", "web", "ios"; null when none is.</summary>
    /// <remarks>The rule the server picks promotions by (<see cref="Korrin.Protocol.CrossPromotionRule"/>).</remarks>
    public string? GetURL() => Korrin.Protocol.CrossPromotionRule.PreferredLink(
        kind => links.TryGetValue(kind, out string? url) && url.Length > 0 ? url : null);

    /// <summary>The link of one kind.</summary>
    public bool TryGetValue(string key, out string? url)
    {
        bool found = links.TryGetValue(key, out string? value);
        url = value;
        return found;
    }

    /// <inheritdoc/>
    public JsonValue ToJSON()
    {
        var json = JsonValue.NewObject();
        foreach (var (kind, url) in links)
            json.Add(kind, url);
        return json;
    }

    /// <summary>Not supported: links are not paged.</summary>
    /// <exception cref="NotImplementedException">Always.</exception>
    public string? GetPageIndex(string pageIndexKey) => throw new NotImplementedException();
}
