using Carena.Engine.Rendering;
using Korrin.API;
using Korrin.API.NET;
using Korrin.Libs.JSON;
using Korrin.Promises;

namespace Korrin.Module.CrossPromotion;

/// <summary>One picture of a promoted application, for one format: its address and size, and the picture once downloaded.</summary>
public sealed class CrossPromotionMedias : JSONBasedClass
{
    /// <summary>A record for a format.</summary>
    public CrossPromotionMedias(string typeKey) => this.typeKey = typeKey ?? throw new ArgumentNullException(nameof(typeKey));

    /// <summary>The format name under which the picture is read and written.</summary>
    public string typeKey;

    /// <summary>The picture's address ("url").</summary>
    public string? URL { get; set; }

    /// <summary>The picture's width in pixels ("width").</summary>
    public int Width { get; set; }

    /// <summary>The picture's height in pixels ("height").</summary>
    public int Height { get; set; }

    /// <summary>The downloaded picture, once <see cref="GetSprite"/> has fetched it.</summary>
    public Sprite? sprite;

    /// <summary>Reads the member named by the format from a "medias" object; a missing member leaves no address.</summary>
    public void Init(JsonValue json)
    {
        if (json is null || !json.IsObject || !json.Has(typeKey) || !json[typeKey].IsObject)
            return;
        var media = json[typeKey];
        URL = JsonFields.Text(media, "url");
        Width = JsonFields.Int(media, "width");
        Height = JsonFields.Int(media, "height");
    }

    /// <summary>{format: {"url", "width", "height"}}.</summary>
    public JsonValue ToJSON() => JsonValue.NewObject().Accumulate(typeKey, JsonValue.NewObject()
        .Accumulate("url", URL).Accumulate("width", Width).Accumulate("height", Height));

    /// <summary>Not supported: a picture is not paged.</summary>
    /// <exception cref="NotImplementedException">Always.</exception>
    public string? GetPageIndex(string pageIndexKey) => throw new NotImplementedException();

    /// <summary>The picture: at once when downloaded before, else downloaded (and kept).</summary>
    /// <remarks>A record without an address rejects with a <see cref="KorrinError"/>.</remarks>
    public IPromise<Sprite> GetSprite()
    {
        if (sprite is not null)
            return Promise<Sprite>.Resolved(sprite);
        if (URL is null)
            return Promise<Sprite>.Rejected(new KorrinError(ERROR_STATUS.UNKNOWN_ERROR,
                $"The application has no '{typeKey}' picture."));
        return Media.Current.DownloadSprite(URL).Map(s => sprite = s);
    }
}
