/*
 * Runs the whole hub scene against a local API server shared by the tests of the class. Each test
 * opens its own HubWorld, then advances it with StepUntil for what depends on server answers and
 * with RunFor for timed animations. The calls recorded by that world show which requests were made
 * and in what order. The selected page is static state, so it outlives a closed hub.
 */
using Carena.Engine.Rendering;
using Carena.Engine.UI;
using Korrin.Hub;
using Korrin.Hub.Apps;
using Korrin.Module.CrossPromotion;
using Korrin.Sdk.Tests.Support;
using Korrin.Template;

namespace Korrin.Sdk.Tests.Hub;

/// <summary>The hub scene: its pages and tabs, the apps page against our server, the profile, offline, opening and closing.</summary>
public sealed class HubTests(HubServer server) : IClassFixture<HubServer>
{
    [Fact]
    public void Seven_other_apps_make_three_rows_without_the_running_app_after_the_feature_has_loaded()
    {
        using var w = new HubWorld(server.BaseUrl, "carena");
        // Must be set before Open, which shows the page this static index points to.
        HubPageController.IndexPage = (int)PAGE_ENUM.APPS;
        w.Open();
        var apps = w.Apps;
        // Taken before the cells are filled in, as the base for the height check below.
        float height = apps.AppList!.SizeDelta.Y;
        w.StepUntil(() => apps.Filled);

        // The running app "carena" and "app-broken" are listed on the server too, yet neither gets
        // a cell.
        Assert.Equal(HubServer.OtherApps, apps.Cells.Select(c => c.Model!.Slug));
        var grid = apps.AppList.GetComponent<GridLayout>()!;
        // Seven cells fill three rows, and three rows have two gaps, so one spacing is taken off
        // again. With cells of 100 and a spacing of 10 that is 3 * 110 - 10 = 320, plus the top
        // padding.
        Assert.Equal(height + 3 * (grid.Spacing.Y + grid.CellSize.Y) - grid.Spacing.Y + grid.Padding.Top, apps.AppList.SizeDelta.Y);
        Assert.True(apps.AppContainer!.ActiveSelf);
        Assert.False(apps.Loader!.ActiveSelf);
        Assert.Equal("carena", GlobalAppManager.thisApp!.Slug);
        // The list was asked for once the featured picture had loaded, and it shows.
        var paths = w.Calls.Paths;
        Assert.True(paths.FindIndex(p => p.EndsWith(CrossPromotionManager.Route)) < paths.FindIndex(p => p.EndsWith(GlobalAppManager.Route)));
        Assert.True(apps.FeatureImage!.FeatureField!.ActiveSelf);
        Assert.NotNull(apps.FeatureImage.Image!.Sprite!.Image);

        // Every icon arrives from the server's own pictures, and the list is kept: asking again makes no call.
        w.StepUntil(() => apps.Cells.All(c => c.Icon!.Sprite?.Image is not null));
        Assert.Equal("Game app-1", apps.Cells[0].Title!.Content);
        // The promise is already resolved on return, with no step in between, so the answer came
        // from the kept list; the single recorded request confirms it.
        var again = GlobalAppManager.GetOtherApps(null);
        Assert.Equal(Korrin.Promises.PromiseState.Resolved, again.State);
        Assert.Single(w.Calls.FormsTo(GlobalAppManager.Route));
        Assert.Equal("Korrin", w.Calls.FormsTo(GlobalAppManager.Route)[0]["prefix"]);
    }

    [Fact]
    public void Tabs_switch_one_page_at_a_time_and_the_hub_opens_again_on_the_last_one_then_closes_after_its_animation()
    {
        // A board of its own keeps the scores of other tests out of this one.
        using var w = new HubWorld(server.BaseUrl, server.NewBoard(), language: "fr");
        w.Open();
        var hub = w.Hub!;
        Assert.True(w.Ranks.SceneObject.ActiveSelf);
        Assert.NotNull(Korrin.Module.Language.LocalizedTranslate._instance);
        // The translated label is not there as soon as the hub opens, so the test steps until it
        // appears.
        w.StepUntil(() => hub.buttons[0].text!.Content == "CLASSEMENT");

        UIClicks.Click(w.Kit.Host, hub.buttons[2].GetComponent<Button>()!);
        Assert.Equal([false, false, true], hub.pages.Select(p => p.SceneObject.ActiveSelf));
        // A tab counts as selected when its button wears its own ButtonSelect colour, so this must
        // match the visible page one for one.
        Assert.Equal([false, false, true], hub.buttons.Select(b => b.button!.Color == b.ButtonSelect));
        // This index is what brings the hub back to the profile when it is opened again below.
        Assert.Equal(2, HubPageController.IndexPage);

        // The profile: the account's name and best score.
        var profile = (LoginPage)hub.pages[2];
        w.StepUntil(() => profile.Profile is not null);
        Assert.StartsWith("Player ", profile.UserName!.Content);
        Assert.Equal("0", profile.BestScore!.Content);
        // The initial is the first letter of the "Player ..." name checked above.
        Assert.Equal("P", profile.Initial!.Content);

        var scene = w.Kit.World.FindObjectOfType<SceneController>()!;
        var group = scene.canvases[0].GetComponent<CanvasGroup>()!;
        // The opening fade is over (the profile can come back before it is).
        w.Kit.Host.RunFor(0.5);
        Assert.Equal(1f, group.Alpha);
        // Closing has stages: clicks are blocked at once, the fade is done within 0.3 seconds with
        // the hub still in the world, and after 0.8 seconds in all its scene object is gone.
        scene.Close();
        Assert.False(group.BlocksRaycasts);
        w.Kit.Host.RunFor(0.3);
        Assert.Equal(0f, group.Alpha);
        Assert.NotNull(w.Hub);
        w.Kit.Host.RunFor(0.5);
        Assert.Null(w.Kit.World.Find(SceneController.HubSceneName));

        // Opened in the same world without choosing a page, so the third page can only come from
        // the remembered index.
        w.Open();
        Assert.Equal([false, false, true], w.Hub!.pages.Select(p => p.SceneObject.ActiveSelf));
        Assert.Equal(Color.White, w.Hub.buttons[0].text!.Color);
    }

    [Fact]
    public void A_hub_opened_offline_shows_its_pages_empty_with_a_clear_message_and_closes_normally()
    {
        // The address is that of a running server, so only the offline option keeps the hub from
        // reaching it.
        using var w = new HubWorld(server.BaseUrl, server.NewBoard(), offline: true);
        w.Open();
        var hub = w.Hub!;
        w.Kit.Step(5);
        Assert.False(hub.Loader!.ActiveSelf);
        // Covers the hidden pages as well as the visible one, so the result does not hang on which
        // tab the hub opened with.
        foreach (var page in hub.pages)
        {
            Assert.True(page.Message!.SceneObject.ActiveSelf, page.Name);
            Assert.StartsWith("No connection to the server", page.Message.Content);
            Assert.False(page.Loader!.ActiveSelf, page.Name);
        }
        Assert.All(w.Ranks.tabs, t => Assert.Empty(t.Lines));
        Assert.All(w.Ranks.tabs[0].podiums, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.False(w.Apps.AppContainer!.ActiveSelf);
        Assert.False(w.Ranks.Loading);
        // Offline means not one request is attempted, rather than requests that fail.
        Assert.Empty(w.Calls.Paths);

        var close = w.Kit.World.Find("Close")!.GetComponent<Button>()!;
        UIClicks.Click(w.Kit.Host, close);
        // As long as the 0.3 and 0.5 seconds of the online close together: being offline must not
        // hold up the closing.
        w.Kit.Host.RunFor(0.8);
        Assert.Null(w.Kit.World.Find(SceneController.HubSceneName));
    }
}
