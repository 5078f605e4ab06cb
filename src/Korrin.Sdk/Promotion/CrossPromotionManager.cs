using Carena.Engine.Scene;
using Korrin.API;
using Korrin.API.NET;
using Korrin.Libs.JSON;
using Korrin.Promises;

namespace Korrin.Module.CrossPromotion;

/// <summary>Asks the server which of the maker's applications to promote in a format, and keeps the newest per format.</summary>
public static class CrossPromotionManager
{
    /// <summary>The route of a promotion.</summary>
    public const string Route = "/public/cross_promotion/get";

    /// <summary>The message of a format outside the enumeration.</summary>
    public const string UnknownTypeMessage = "Ads Type is not registered in SDK.";

    /// <summary>The current world's newest model per format name.</summary>
    public static Dictionary<string, CrossPromotionModel> promotions =>
        World.Current.Services.GetOrAdd(static _ => new Promotions()).ByFormat;

    /// <summary>The format's name on the wire: "banner", "popup", "hub_feature"; null for a value outside the enumeration.</summary>
    public static string? FormatName(CROSSPROMOTION_TYPE type) => type switch
    {
        CROSSPROMOTION_TYPE.BANNER => "banner",
        CROSSPROMOTION_TYPE.POPUP => "popup",
        CROSSPROMOTION_TYPE.HUB_FEATURE => "hub_feature",
        _ => null,
    };

    /// <summary>The application to promote in a format on a platform ("android" when none is given).</summary>
    public static IPromise<CrossPromotionModel> GetPromotion(CROSSPROMOTION_TYPE type, string? targetDevice) =>
        GetPromotion(FormatName(type), false, targetDevice);

    /// <summary>The application to promote in a named format on a platform ("android" when none is given).</summary>
    /// <remarks>A null format rejects with status -1 and "Ads Type is not registered in SDK.". The model is handed over even
    /// when it fails the check: a picture may still show, and a tap without a link does nothing.</remarks>
    public static IPromise<CrossPromotionModel> GetPromotion(string? adsType, bool isVideo, string? targetDevice)
    {
        var byFormat = promotions;
        if (adsType is null)
            return Promise<CrossPromotionModel>.Rejected(new KorrinError(ERROR_STATUS.UNKNOWN_ERROR, UnknownTypeMessage));
        var fields = JsonValue.NewObject().Accumulate("format", adsType).Accumulate("platform", targetDevice ?? "android");
        return Request.Post(Route, fields, true).Map(answer =>
        {
            var model = new CrossPromotionModel(adsType, isVideo);
            var data = answer.Data;
            model.InitWithCheck(data is not null && data.Has("application") && data["application"].IsObject
                ? data["application"]
                : JsonValue.NewObject());
            byFormat[adsType] = model;
            return model;
        });
    }

    private sealed class Promotions
    {
        public Dictionary<string, CrossPromotionModel> ByFormat { get; } = new(StringComparer.Ordinal);
    }
}
