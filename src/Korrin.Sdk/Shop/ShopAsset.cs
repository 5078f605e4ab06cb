using Korrin.API;
using Korrin.API.NET;
using Korrin.Libs.JSON;
using Korrin.Promises;
using Korrin.Tools.NET;

namespace Korrin.Module.ShopOnline;

/// <summary>A product's downloadable content on this platform: the address of its asset bundle.</summary>
/// <remarks>Its JSON form is the product's "assets" object: "product_id" and, under the product id + "_android", the
/// object whose "assetbundle" is the bundle's address.</remarks>
public class ShopAsset : JSONBasedClass
{
    /// <summary>The member suffix of this platform's bundle record.</summary>
    public const string PlatformSuffix = "_android";

    /// <summary>The message of an asset record without this platform's member.</summary>
    public const string MissingPlatformMessage = "Please check if you have a ios or android field in your asset JSON.";

    /// <summary>Where the asset bundle is downloaded from.</summary>
    public string? url { get; set; }

    /// <summary>The product's identifier.</summary>
    public string? id { get; set; }

    /// <summary>The downloaded asset bundle (memory, disk cache or network).</summary>
    public IPromise<AssetBundle> AssetBundle => Media.Current.DownloadAssetBundle(url ?? "");

    /// <summary>Reads the product id, then this platform's bundle address.</summary>
    /// <exception cref="KorrinError">The record has no member for this platform.</exception>
    public virtual void Init(JsonValue json)
    {
        if (json is null)
            return;
        id = JsonFields.Text(json, "product_id");
        string member = id + PlatformSuffix;
        if (!json.Has(member) || !json[member].IsObject)
            throw new KorrinError(ERROR_STATUS.UNKNOWN_ERROR, MissingPlatformMessage);
        url = JsonFields.Text(json[member], "assetbundle");
    }

    /// <summary>The platform's object first, then "product_id".</summary>
    public virtual JsonValue ToJSON()
    {
        var platform = JsonValue.NewObject();
        platform.Add("assetbundle", url);
        var json = JsonValue.NewObject();
        json.Add(id + PlatformSuffix, platform);
        json.Add("product_id", id);
        return json;
    }

    /// <summary>Not supported.</summary>
    /// <exception cref="NotImplementedException">Always.</exception>
    public string? GetPageIndex(string pageIndexKey) => throw new NotImplementedException();
}
