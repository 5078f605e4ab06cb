/*
 * Tests cross promotions at three levels: the model that reads a description, the manager that
 * fetches one, and the views that show it. Model tests parse a shared JSON text with the links
 * filled in and need no server. Tests that go online open an OnlineKit on the shared server
 * fixture, step frames until the answer arrives, then inspect the recorded calls. Opening a link
 * and reporting an event go to recording services, which must be set in the world before the views
 * use them.
 */
using System.Numerics;
using Carena.Engine.Platform;
using Carena.Engine.Services;
using Carena.Engine.UI;
using Korrin.API.NET;
using Korrin.Libs.JSON;
using Korrin.Module.CrossPromotion;
using Korrin.Sdk.Tests.Support;

namespace Korrin.Sdk.Tests.Promotion;

/// <summary>The maker's applications as promotions: reading their descriptions, their links, and showing them against our server.</summary>
public sealed class CrossPromotionTests(KorrinServerFixture server) : IClassFixture<KorrinServerFixture>
{
    /// <summary>
    /// LINKS is a marker, and the text is not valid JSON until a test replaces it with an object.
    /// The picture sits under the key "banner", so a model made for another format finds none
    /// unless the test rewrites that entry as well.
    /// </summary>
    private const string Described = """
        {"name":"Orbit Hop","slug":"orbit-hop","page_index":"p7","icon_url":"http://x/icon.png",
         "organization":{"name":"Korrin","slug":"korrin"},
         "cross_promotion":{"medias":{"banner":{"url":"http://x/b.png","width":1024,"height":256}},"links":LINKS}}
        """;

    /// <summary>
    /// Answers true as if a browser had opened, so the calling code takes its success path and the
    /// test can read the addresses asked for.
    /// </summary>
    internal sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = [];

        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }

    /// <summary>
    /// Reports itself enabled so that events are sent to it, and keeps their names without the
    /// parameters.
    /// </summary>
    internal sealed class RecordingAnalytics : IAnalyticsService
    {
        public List<string> Events { get; } = [];

        public bool Enabled => true;

        public void CustomEvent(string eventName, IReadOnlyDictionary<string, object> parameters) => Events.Add(eventName);
    }

    /// <summary>
    /// Each case leaves out some links to show the order: with ios and web present, web wins. A
    /// "store" link is not one of the four known names, so GetURL gives null and the check fails.
    /// </summary>
    [Theory]
    [InlineData("""{"web":"https://w","android":"https://a"}""", "https://a")]
    [InlineData("""{"ios":"https://i"}""", "https://i")]
    [InlineData("""{"branch":"https://b","android":"https://a"}""", "https://b")]
    [InlineData("""{"ios":"https://i","web":"https://w"}""", "https://w")]
    [InlineData("""{"store":"https://s"}""", null)]
    public void The_preferred_link_is_branch_then_android_then_web_then_ios(string links, string? expected)
    {
        var model = new CrossPromotionModel("banner");
        bool usable = model.InitWithCheck(JsonValue.Parse(Described.Replace("LINKS", links)));
        Assert.Equal(expected, model.Links!.GetURL());
        Assert.Equal(expected is not null, usable);
        // Only the final link test failed: the picture record was read all the same.
        Assert.Equal("http://x/b.png", model.Media!.URL);
        Assert.Equal((1024, 256), (model.Media.Width, model.Media.Height));
        Assert.Equal(("Orbit Hop", "orbit-hop", "p7", "Korrin"), (model.Name, model.Slug, model.GetPageIndex(""), model.Organization!.Name));
    }

    [Theory]
    [InlineData("icon_url")]
    [InlineData("cross_promotion")]
    public void A_description_without_its_icon_or_promotion_block_fails_the_check_and_has_no_picture(string missing)
    {
        var json = JsonValue.Parse(Described.Replace("LINKS", """{"web":"https://w"}"""));
        json.Remove(missing);
        var model = new CrossPromotionModel("banner");
        // Unlike a missing link, a missing icon or promotion block ends the reading early: the
        // links and the picture are never filled in, so both stay null.
        Assert.False(model.InitWithCheck(json));
        Assert.Null(model.Media);
        Assert.Null(model.Links);
    }

    /// <summary>
    /// The picture may take up to 80 % of the screen. Width allows 0.8 x 1080 = 864, and height
    /// allows 0.8 x 1920 = 1536. At a ratio of 2 to 1 the width binds, so the height is 864 / 2 =
    /// 432.
    /// </summary>
    [Fact]
    public void A_1024_by_512_picture_on_a_1080_by_1920_screen_is_sized_864_by_432_whatever_the_canvas_scale()
    {
        using var kit = new Threading.KitHost();
        kit.World.Services.Set<IScreen>(new HeadlessScreen { Width = 1080, Height = 1920 });
        // The two reference resolutions scale the canvas differently. The size is therefore
        // compared in screen bounds, where both must come out the same.
        foreach (var reference in (Vector2[])[new(1080f, 1920f), new(1280f, 720f)])
        {
            var canvas = UIFactory.CreateCanvas(kit.World);
            canvas.ReferenceResolution = reference;
            var popUp = CrossPromotionViews.CreatePopUp(canvas.RectTransform);
            var model = new CrossPromotionModel("popup");
            // The second replacement turns the banner entry into a 1024 x 512 popup entry. It must
            // match the text of Described character for character, since Replace changes nothing
            // when it finds no match, and the popup model would then have no picture.
            model.InitWithCheck(JsonValue.Parse(Described.Replace("LINKS", """{"web":"https://w"}""")
                .Replace("\"banner\":{\"url\":\"http://x/b.png\",\"width\":1024,\"height\":256}",
                    "\"popup\":{\"url\":\"http://x/p.png\",\"width\":1024,\"height\":512}")));
            // The promotion is set by hand, so the sizing can be tested without a server.
            popUp._promotion = model;
            var rect = popUp.GetComponent<RectTransform>()!;
            popUp.ResizeElement(rect);
            var size = rect.ScreenBounds.Size;
            Assert.Equal(864f, size.X, 0.01f);
            Assert.Equal(432f, size.Y, 0.01f);
        }
    }

    [Fact]
    public void An_unknown_format_is_refused_and_a_null_platform_asks_for_android()
    {
        using var online = new OnlineKit(server.BaseUrl);
        // 7 is cast to the enum to get a value outside the known formats.
        var error = online.Fail(CrossPromotionManager.GetPromotion((CROSSPROMOTION_TYPE)7, null));
        Assert.Equal(CrossPromotionManager.UnknownTypeMessage, error.Message);
        Assert.Equal(ERROR_STATUS.UNKNOWN_ERROR, ((KorrinError)error).code);

        var model = online.Settle(CrossPromotionManager.GetPromotion(CROSSPROMOTION_TYPE.BANNER, null));
        // Single also proves that the refused request above sent nothing: the route has seen one
        // form only, the banner's.
        Assert.Equal("android", online.Calls.FormsTo(CrossPromotionManager.Route).Single()["platform"]);
        Assert.Equal("banner", online.Calls.FormsTo(CrossPromotionManager.Route).Single()["format"]);
        // The fetched model is kept under its format's name, and it is the same object that the
        // promise gave.
        Assert.Same(model, CrossPromotionManager.promotions["banner"]);
        Assert.NotEqual("carena", model.Slug);
    }

    [Fact]
    public void The_hub_feature_shows_the_servers_picture_once_and_a_tap_opens_the_store_link_in_the_browser()
    {
        using var online = new OnlineKit(server.BaseUrl);
        var world = online.Kit.World;
        var opener = new RecordingOpener();
        var analytics = new RecordingAnalytics();
        world.Services.Set<IUrlOpener>(opener);
        world.Services.Set<IAnalyticsService>(analytics);
        UIFactory.CreateEventSystem(world);
        // Built as a scene is: the components wake once their scene data is set.
        var (holder, field, picture, feature) = world.Build(() =>
        {
            var canvas = UIFactory.CreateCanvas(world);
            var holder = UIFactory.CreateElement(canvas.RectTransform, "Feature");
            // The holder is twice as wide as it is high, like the picture, and the field is
            // stretched over it, so the fitted picture fills it exactly.
            holder.SizeDelta = new Vector2(480f, 240f);
            var field = UIFactory.CreateImage(holder, "Field", Carena.Engine.Rendering.Color.Black);
            field.RectTransform.Stretch();
            var picture = UIFactory.CreateImage(field.RectTransform, "Picture", Carena.Engine.Rendering.Color.White);
            var feature = holder.SceneObject.AddComponent<HUBFeatureImage>();
            feature.AdsType = CROSSPROMOTION_TYPE.HUB_FEATURE;
            feature.Image = picture;
            feature.Button = picture.SceneObject.AddComponent<Button>();
            feature.FeatureField = field.SceneObject;
            return (holder, field, picture, feature);
        });

        // The field stays hidden while the promotion loads, so no empty picture shows.
        Assert.False(field.SceneObject.ActiveSelf);
        Assert.True(feature.IsLoading);
        online.Net.StepUntil(() => !feature.IsLoading);
        Assert.True(field.SceneObject.ActiveSelf);
        Assert.True(picture.Enabled);
        Assert.Equal(feature._promotion!.Media!.Width, picture.Sprite!.Image!.Width);
        // 1200 x 600 fitted into the 480 x 240 field.
        Assert.Equal(new Vector2(480f, 240f), picture.RectTransform.Size);

        // Enabled again: nothing is fetched again.
        holder.SceneObject.SetActive(false);
        holder.SceneObject.SetActive(true);
        online.Kit.Step(3);
        // One form in total, counted after the object was turned off and on, shows that the
        // promotion already held is used again.
        Assert.Single(online.Calls.FormsTo(CrossPromotionManager.Route));

        UIClicks.Click(online.Kit.Host, feature.Button!);
        // The whole list is compared, so a second opening from one tap would fail here too.
        Assert.Equal([feature._promotion.Links!.GetURL()!], opener.Opened);
        online.Kit.Step(3);
        Assert.Contains(CrossPromotionBehaviour.ClickEvent, analytics.Events);
    }

    [Fact]
    public void The_pop_up_stays_hidden_until_its_picture_arrives_and_its_cross_closes_it()
    {
        using var online = new OnlineKit(server.BaseUrl);
        var world = online.Kit.World;
        UIFactory.CreateEventSystem(world);
        // Built inside world.Build so that the pop-up wakes, and starts loading, only after it has
        // been put together.
        var popUp = world.Build(() => CrossPromotionViews.CreatePopUp(UIFactory.CreateCanvas(world).RectTransform));
        Assert.False(popUp.Panel!.ActiveSelf);
        Assert.False(popUp.CrossButton!.ActiveSelf);
        Assert.False(popUp.Image!.Enabled);

        // Frames are stepped until the pop-up reports itself shown. The cross appears together
        // with the picture.
        online.Net.StepUntil(() => popUp.IsShown);
        Assert.True(popUp.CrossButton.ActiveSelf);
        Assert.True(popUp.Image.Enabled);
        Assert.Equal(512, popUp.Image.Sprite!.Image!.Height);
        // 1024 x 512 at most 80 % of the 1280 x 720 screen: width-bound, 0.8 x 1280 / 1024 = 1.
        Assert.Equal(new Vector2(1024f, 512f), popUp.Image.RectTransform.Size);

        // Closing also turns the picture off, so a closed pop-up is back in the hidden state
        // checked at the start.
        UIClicks.Click(online.Kit.Host, popUp.CrossButton.GetComponent<Button>()!);
        Assert.False(popUp.IsShown);
        Assert.False(popUp.Image.Enabled);
    }

    [Fact]
    public void A_link_that_is_not_a_web_address_is_not_opened()
    {
        using var kit = new Threading.KitHost();
        var opener = new RecordingOpener();
        kit.World.Services.Set<IUrlOpener>(opener);
        var banner = CrossPromotionViews.CreateBanner(UIFactory.CreateCanvas(kit.World).RectTransform, "Banner");
        var model = new CrossPromotionModel("banner");
        // The branch link comes first in the preferred order, so the file address is the one
        // chosen. The empty list shows that the tap is dropped and does not fall back to the web
        // link.
        model.InitWithCheck(JsonValue.Parse(Described.Replace("LINKS", """{"branch":"file:///etc/passwd","web":"https://w"}""")));
        banner._promotion = model;
        banner.OnClickAds();
        Assert.Empty(opener.Opened);
    }
}
