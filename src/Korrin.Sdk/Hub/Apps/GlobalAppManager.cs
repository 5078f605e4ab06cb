using Carena.Engine.Scene;
using Korrin.API;
using Korrin.Libs.JSON;
using Korrin.Module.CrossPromotion;
using Korrin.Promises;

namespace Korrin.Hub.Apps;

/// <summary>The maker's applications for the hub: fetched once per world, the running application set apart by its slug.</summary>
/// <remarks>A failed fetch leaves the lists empty, and the next call asks again.</remarks>
public static class GlobalAppManager
{
    /// <summary>The route of the hub's application list.</summary>
    public const string Route = "/application/get/hub";

    /// <summary>The maker's prefix the list is asked for.</summary>
    public const string MakerPrefix = "Korrin";

    /// <summary>The other applications, once fetched; null before.</summary>
    public static List<CrossPromotionModel>? apps
    {
        get => State.Apps;
        set => State.Apps = value;
    }

    /// <summary>The running application's entry, when the server lists it.</summary>
    public static CrossPromotionModel? thisApp
    {
        get => State.ThisApp;
        set => State.ThisApp = value;
    }

    private static AppLists State => World.Current.Services.GetOrAdd(static _ => new AppLists());

    /// <summary>The running application's entry (the prefix is not used: the maker's prefix is always asked for).</summary>
    public static IPromise<CrossPromotionModel?> GetThisApp(string? prefix)
    {
        _ = prefix;
        if (thisApp is { } known)
            return Promise<CrossPromotionModel?>.Resolved(known);
        return InitApps().Map(_ => thisApp);
    }

    /// <summary>The other applications: from memory once fetched, else fetched (the prefix is not used).</summary>
    public static IPromise<List<CrossPromotionModel>> GetOtherApps(string? prefix)
    {
        _ = prefix;
        if (apps is { } known)
            return Promise<List<CrossPromotionModel>>.Resolved(known);
        return InitApps().Map(_ => apps ?? []);
    }

    /// <summary>Fetches the list: keeps every application that passes the cross-promotion checks, the running one apart.</summary>
    public static IPromise<bool> InitApps()
    {
        var state = State;
        var fields = JsonValue.NewObject().Accumulate("prefix", MakerPrefix);
        return Request.Post(Route, fields, true).Map(answer =>
        {
            string? mine = Request.settings?.AppSlug;
            var list = new List<CrossPromotionModel>();
            var data = answer.Data;
            if (data is not null && data.Has("applications") && data["applications"].IsArray)
            {
                foreach (var element in data["applications"].Children)
                {
                    var model = new CrossPromotionModel();
                    if (!model.InitWithCheck(element.IsObject ? element : JsonValue.NewObject()))
                        continue;
                    if (mine is not null && model.Slug == mine)
                        state.ThisApp = model;
                    else
                        list.Add(model);
                }
            }
            state.Apps = list;
            return true;
        });
    }

    private sealed class AppLists
    {
        public List<CrossPromotionModel>? Apps { get; set; }

        public CrossPromotionModel? ThisApp { get; set; }
    }
}
