using System.Text.Json.Nodes;
using Korrin.API.NET;
using Korrin.Server.Http;

namespace Korrin.Server.Apps;

/// <summary>Routes that describe the maker's apps: cross promotion, the hub's list and the remote settings.</summary>
internal static class AppsApi
{
    private static readonly string[] Formats = ["banner", "popup", "hub_feature"];

    public static void MapAppsApi(this IEndpointRouteBuilder routes)
    {
        routes.MapPost("/public/cross_promotion/get", Promotion);
        routes.MapPost("/application/get/hub", Hub);
        routes.MapPost("/public/remote-settings", RemoteSettings);
    }

    /// <summary>
    /// An app to promote in the given format on the given platform: a listed app other than the caller's own
    /// that the kit can show (<see cref="Korrin.Protocol.CrossPromotionRule"/>: an icon, the links block, a link
    /// the kit opens), with a picture for the format and a link that opens on that platform (its own store, the web or a
    /// universal link). The choice rotates at random among those.
    /// </summary>
    private static IResult Promotion(ApiCall call, AppCatalog apps)
    {
        string format = call.Required("format", 32);
        if (Array.IndexOf(Formats, format) < 0)
        {
            throw new ApiException(ERROR_STATUS.FORM_ERROR, "Field 'format' must be banner, popup or hub_feature.");
        }
        string platform = call.Optional("platform", 32) ?? "android";
        var candidates = new List<SeedApp>();
        foreach (SeedApp app in apps.Apps)
        {
            if (app.Listed && app.Slug != call.App.Slug && app.HasMedia(format) && app.CanPromote
                && (app.HasLink(platform) || app.HasLink("branch") || app.HasLink("web")))
            {
                candidates.Add(app);
            }
        }
        if (candidates.Count == 0)
        {
            throw new ApiException(ERROR_STATUS.X_NOT_FOUND, "No app to promote in this format.");
        }
        SeedApp chosen = candidates[Random.Shared.Next(candidates.Count)];
        return Answer.Ok(new JsonObject { ["application"] = SeedPictures.WithAbsoluteAddresses(chosen.Description, call.Http) });
    }

    /// <summary>The maker's listed apps, the caller's own included (the kit picks itself out by slug).</summary>
    private static IResult Hub(ApiCall call, AppCatalog apps)
    {
        string? prefix = call.Optional("prefix", 64);
        var list = new JsonArray();
        foreach (SeedApp app in apps.Apps)
        {
            bool ofMaker = prefix is null
                || (app.OrganizationName?.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) ?? false)
                || (app.OrganizationSlug?.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) ?? false);
            if (app.Listed && ofMaker)
            {
                list.Add((JsonNode)SeedPictures.WithAbsoluteAddresses(app.Description, call.Http));
            }
        }
        return Answer.Ok(new JsonObject { ["applications"] = list });
    }

    /// <summary>The app's live settings: the newest version published in the console, else the seed's.</summary>
    private static async Task<IResult> RemoteSettings(ApiCall call, Studio.SettingsVersions versions) =>
        Answer.Ok(new JsonObject { ["settings"] = await versions.LiveAsync(call.App) });
}
