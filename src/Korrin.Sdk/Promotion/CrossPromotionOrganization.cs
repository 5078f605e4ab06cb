using Korrin.API;
using Korrin.Libs.JSON;

namespace Korrin.Module.CrossPromotion;

/// <summary>The publisher of a promoted application.</summary>
public sealed class CrossPromotionOrganization : JSONBasedClass
{
    /// <summary>An empty record.</summary>
    public CrossPromotionOrganization()
    {
    }

    /// <summary>A record read from an "organization" object.</summary>
    public CrossPromotionOrganization(JsonValue json) => Init(json);

    /// <summary>The publisher's name ("name").</summary>
    public string? Name { get; set; }

    /// <summary>The publisher's slug ("slug").</summary>
    public string? Slug { get; set; }

    /// <inheritdoc/>
    public void Init(JsonValue json)
    {
        if (json is null || !json.IsObject)
            return;
        Name = JsonFields.Text(json, "name");
        Slug = JsonFields.Text(json, "slug");
    }

    /// <inheritdoc/>
    public JsonValue ToJSON() => JsonValue.NewObject().Accumulate("name", Name).Accumulate("slug", Slug);

    /// <summary>Not supported: an organisation is not paged.</summary>
    /// <exception cref="NotImplementedException">Always.</exception>
    public string? GetPageIndex(string pageIndexKey) => throw new NotImplementedException();
}
