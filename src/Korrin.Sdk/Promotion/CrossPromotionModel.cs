using Carena.Engine.Rendering;
using Korrin.API;
using Korrin.API.NET;
using Korrin.Libs.JSON;
using Korrin.Promises;

namespace Korrin.Module.CrossPromotion;

/// <summary>One of the maker's applications as the server describes it: name, icon, publisher, store links and one picture.</summary>
public sealed class CrossPromotionModel : JSONBasedClass
{
    /// <summary>A model for a format (null for the hub's list) and whether the promotion is a video.</summary>
    public CrossPromotionModel(string? adsType = null, bool isVideo = false)
    {
        AdsType = adsType;
        IsVideo = isVideo;
    }

    /// <summary>The application's name ("name").</summary>
    public string? Name { get; set; }

    /// <summary>The application's slug ("slug").</summary>
    public string? Slug { get; set; }

    /// <summary>The paging marker ("page_index").</summary>
    public string? pageIndex;

    /// <summary>The icon's address ("icon_url").</summary>
    public string? iconURL;

    /// <summary>The publisher.</summary>
    public CrossPromotionOrganization? Organization { get; set; }

    /// <summary>The store links.</summary>
    public CrossPlaterformLinks? Links { get; set; }

    /// <summary>The picture for <see cref="AdsType"/>, or null (hub list entries, or a description that failed the check early).</summary>
    public CrossPromotionMedias? Media { get; set; }

    /// <summary>The format name the model was fetched for, or null.</summary>
    public string? AdsType { get; set; }

    /// <summary>Set by the caller; false for a format's promotion.</summary>
    public bool IsVideo { get; set; }

    /// <summary>The downloaded icon, once <see cref="GetIcon"/> has fetched it.</summary>
    public Sprite? sprite;

    /// <summary>Reads an application; the answer of the check is dropped.</summary>
    public void Init(JsonValue json) => InitWithCheck(json);

    /// <summary>Reads an application; false when it cannot be promoted (no icon, no cross-promotion or links block, no usable link).</summary>
    public bool InitWithCheck(JsonValue json)
    {
        if (json is null || !json.IsObject)
            return false;
        Name = JsonFields.Text(json, "name");
        Slug = JsonFields.Text(json, "slug");
        pageIndex = JsonFields.Text(json, "page_index");
        // A null or empty address is no address: such an application has no icon to show.
        iconURL = JsonFields.Text(json, "icon_url");
        if (iconURL is null)
            return false;
        var organization = ObjectOf(json, "organization");
        if (!json.Has("cross_promotion"))
            return false;
        var promotion = ObjectOf(json, "cross_promotion");
        if (!promotion.Has("links"))
            return false;
        var medias = ObjectOf(promotion, "medias");
        Organization = new CrossPromotionOrganization(organization);
        Links = new CrossPlaterformLinks(ObjectOf(promotion, "links"));
        if (AdsType is not null)
        {
            Media = new CrossPromotionMedias(AdsType);
            Media.Init(medias);
        }
        // The rule the server picks promotions by: icon, links block and a usable link, all checked above.
        return Korrin.Protocol.CrossPromotionRule.CanPromote(iconURL, true, kind => Links.TryGetValue(kind, out string? url)
            && url is { Length: > 0 } ? url : null);
    }

    /// <summary>The icon: at once when downloaded before, else downloaded (and kept).</summary>
    public IPromise<Sprite> GetIcon()
    {
        if (sprite is not null)
            return Promise<Sprite>.Resolved(sprite);
        if (iconURL is null)
            return Promise<Sprite>.Rejected(new KorrinError(ERROR_STATUS.UNKNOWN_ERROR, $"The application '{Slug}' has no icon."));
        return Korrin.API.Media.Current.DownloadSprite(iconURL).Map(s => sprite = s);
    }

    /// <summary>{"application": {"organization", "cross_promotion": {"medias", "links"}}}; name, slug, icon and marker are not written.</summary>
    public JsonValue ToJSON()
    {
        var promotion = JsonValue.NewObject()
            .Accumulate("medias", Media?.ToJSON() ?? JsonValue.NewObject())
            .Accumulate("links", Links?.ToJSON() ?? JsonValue.NewObject());
        var application = JsonValue.NewObject()
            .Accumulate("organization", Organization?.ToJSON() ?? JsonValue.NewObject())
            .Accumulate("cross_promotion", promotion);
        return JsonValue.NewObject().Accumulate("application", application);
    }

    /// <summary>The paging marker.</summary>
    public string? GetPageIndex(string pageIndexKey) => pageIndex;

    private static JsonValue ObjectOf(JsonValue json, string key) =>
        json.Has(key) && json[key].IsObject ? json[key] : JsonValue.NewObject();

    /// <inheritdoc/>
    public override string ToString() => $"[CrossPromotionModel: {Slug} ({Name})]";
}
