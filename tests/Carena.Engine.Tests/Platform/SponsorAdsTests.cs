/*
 * Checks the built-in sponsor ads through both of their front ends: SponsorMobileAds, which hands
 * out ad objects, and SponsorAdMediation, which raises events. Both work on the one
 * SponsorAdNetwork of the PlatformScene and share its view, so one card can be on screen at a
 * time. Loading and playing take simulated time, which the tests advance with Seconds in frames of
 * 0.05 s. Callbacks append to _events, whose order is what most of the tests compare.
 */
using Carena.Engine.Platform;
using Carena.Engine.UI;

namespace Carena.Engine.Tests.Platform;

public sealed class SponsorAdsTests : IDisposable
{
    /// <summary>
    /// Waits in the tests are built on these two values: 1.1 s is just past a load, and 5 s is a
    /// whole video.
    /// </summary>
    private readonly PlatformScene _scene = new(new SponsorAdSettings { LoadSeconds = 1f, VideoSeconds = 5f });
    private readonly List<string> _events = [];

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Loads a video and checks on the way that it arrives after 0.9 s and by 1.1 s, not earlier.
    /// The ad comes back with its closed and failed events already logged to _events; the reward is
    /// logged by the callback each test passes to Show.
    /// </summary>
    private IRewardedAd LoadVideo(SponsorMobileAds ads)
    {
        IRewardedAd? loaded = null;
        ads.LoadRewardedAd("unit", (ad, error) =>
        {
            Assert.Null(error);
            loaded = ad;
        });
        _scene.Seconds(0.9);
        Assert.Null(loaded);
        _scene.Seconds(0.2);
        Assert.NotNull(loaded);
        loaded.OnAdFullScreenContentClosed += () => _events.Add("closed");
        loaded.OnAdFullScreenContentFailed += e => _events.Add("failed " + e.Code);
        return loaded;
    }

    [Fact]
    public void A_video_watched_to_its_end_pays_then_closes_and_the_game_time_stands_still_meanwhile()
    {
        var video = LoadVideo(new SponsorMobileAds(_scene.Network));
        Assert.True(video.CanShowAd());
        // Taken before the show, to prove below that the game clock did not advance during the
        // video.
        float before = _scene.World.Time.Time;

        video.Show(() => _events.Add("reward"));
        Assert.True(_scene.View.Card.ActiveSelf);
        Assert.False(video.CanShowAd());
        Assert.Equal("Reward in 5 s", _scene.View.Caption.Content);
        _scene.Seconds(4.9);
        // With 0.1 s left the caption says 1, so the seconds are rounded up and it does not reach
        // 0 while the video is still running.
        Assert.Equal("Reward in 1 s", _scene.View.Caption.Content);
        Assert.Empty(_events);
        // The video has moved on while the time scale is 0, so its countdown must run on unscaled
        // time; on game time it would never end.
        Assert.Equal(0f, _scene.World.Time.TimeScale);
        Assert.Equal(before, _scene.World.Time.Time);
        // 4.9 of 5 seconds is a fill of 0.98: nearly full, but not yet finished.
        Assert.InRange(_scene.View.ProgressFill.FillAmount, 0.95f, 0.999f);

        _scene.Seconds(0.2);
        Assert.Equal(["reward", "closed"], _events);
        Assert.False(_scene.View.Card.ActiveSelf);
        Assert.Equal(1f, _scene.World.Time.TimeScale);

        // Spent: a second show fails in the next frame instead of showing.
        video.Show(() => _events.Add("reward again"));
        Assert.False(_scene.View.Card.ActiveSelf);
        _scene.Frames();
        Assert.Equal(["reward", "closed", "failed ALREADY_SHOWN"], _events);
    }

    [Fact]
    public void A_video_closed_early_earns_nothing()
    {
        var video = LoadVideo(new SponsorMobileAds(_scene.Network));
        video.Show(() => _events.Add("reward"));
        _scene.Seconds(2);

        _scene.Click(_scene.View.CloseButton);
        // Together with the 2 seconds already watched this goes past the video's full length, so a
        // reward that was merely delayed would show up.
        _scene.Seconds(5);

        Assert.Equal(["closed"], _events);
        Assert.Equal(1f, _scene.World.Time.TimeScale);
    }

    [Fact]
    public void Loads_that_are_set_to_fail_report_after_the_load_time_and_an_empty_unit_fails_at_once()
    {
        // Needs a scene of its own, because the shared one is set up to load successfully.
        using var failing = new PlatformScene(new SponsorAdSettings { LoadSeconds = 1f, FailLoads = true });
        var ads = new SponsorMobileAds(failing.Network);
        var answers = new List<string>();
        ads.LoadRewardedAd("unit", (ad, error) => answers.Add($"{ad is null} {error?.Code}"));
        ads.LoadInterstitialAd("", (ad, error) => answers.Add($"{ad is null} {error?.Code}"));

        failing.Frames();
        // The request made second is answered first: an empty unit is refused within a frame,
        // without waiting for the load time.
        Assert.Equal(["True INVALID_REQUEST"], answers);
        failing.Seconds(1.1);
        Assert.Equal(["True INVALID_REQUEST", "True NO_FILL"], answers);
    }

    [Fact]
    public void The_mediation_service_raises_its_events_in_order_and_one_card_at_a_time()
    {
        var mediation = new SponsorAdMediation(_scene.Network);
        mediation.RewardedVideoShown += () => _events.Add("video shown");
        mediation.RewardedVideoCompleted += () => _events.Add("video completed");
        mediation.RewardedVideoFetched += () => _events.Add("video fetched");
        mediation.RewardedVideoClicked += () => _events.Add("video clicked");
        mediation.RewardedVideoHidden += () => _events.Add("video hidden");
        mediation.RewardedVideoShowFailed += _ => _events.Add("video show failed");
        mediation.InterstitialCached += () => _events.Add("inter cached");
        mediation.InterstitialShown += () => _events.Add("inter shown");
        mediation.InterstitialHidden += () => _events.Add("inter hidden");
        mediation.InterstitialError += code => _events.Add("inter error " + code);

        // Nothing has been fetched yet, so this fails and accounts for the first entry in the
        // list.
        mediation.ShowRewardedVideo();
        mediation.FetchRewardedVideo();
        mediation.LoadInterstitial();
        _scene.Seconds(1.1);
        Assert.True(mediation.IsRewardedVideoReady);
        Assert.True(mediation.IsInterstitialReady);

        mediation.ShowRewardedVideo();
        Assert.False(mediation.IsInterstitialReady); // a card is on screen
        // Refused with BUSY while the video is up, but the loaded interstitial is not used up: the
        // later call shows it without a new load.
        mediation.ShowInterstitial();
        // Clicking the sponsor reports a click and leaves the card open, so the video still
        // completes and then hides.
        _scene.Click(_scene.View.SponsorButton);
        _scene.Seconds(5);

        mediation.ShowInterstitial();
        Assert.Equal(SponsorCardKind.Interstitial, _scene.View.Showing);
        _scene.Seconds(10); // an interstitial stays until closed
        _scene.Click(_scene.View.CloseButton);

        Assert.Equal(
        [
            "video show failed", "video fetched", "inter cached", "video shown", "inter error BUSY", "video clicked",
            "video completed", "video hidden", "inter shown", "inter hidden",
        ], _events);
        // Showing uses up what was loaded, so both kinds have to be loaded again.
        Assert.False(mediation.IsRewardedVideoReady);
        Assert.False(mediation.IsInterstitialReady);
    }

    [Fact]
    public void The_banner_shows_at_the_bottom_once_loaded_and_a_hide_before_that_keeps_it_away()
    {
        var mediation = new SponsorAdMediation(_scene.Network);
        mediation.LoadBanner();
        Assert.False(_scene.View.Banner.ActiveSelf);
        _scene.Seconds(1.1);
        var banner = _scene.View.Banner;
        Assert.True(banner.ActiveSelf);
        var rect = banner.GetComponent<RectTransform>()!.ScreenBounds;
        // Screen coordinates grow upwards, so a lower edge at 0 is the bottom of the window, and
        // 1280 is its full width.
        Assert.Equal(0f, rect.Min.Y, 0.01f);
        Assert.Equal(1280f, rect.Width, 0.01f);

        mediation.HideBanner();
        Assert.False(banner.ActiveSelf);
        mediation.LoadBanner();
        // Comes while the load is still running. The load must not bring the banner up when it
        // finishes, which the wait past 1 s would reveal.
        mediation.HideBanner();
        _scene.Seconds(1.1);
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void The_card_is_drawn_through_the_UI_over_the_whole_window()
    {
        var mediation = new SponsorAdMediation(_scene.Network);
        mediation.LoadInterstitial();
        _scene.Seconds(1.1);
        mediation.ShowInterstitial();
        _scene.Frames();

        var texts = new List<string>();
        bool fullWindow = false;
        foreach (ref readonly var item in UIRegistry.Of(_scene.World).BuildDrawList())
        {
            // The card has to come through the same draw list as the rest of the UI. An image
            // counts as covering the window from 1279 by 719, which leaves a little room for
            // rounding.
            if (item.Kind == UIDrawKind.TextLine)
                texts.Add(item.Text!);
            else if (item.Kind == UIDrawKind.Image && item.Rect.Width >= 1279f && item.Rect.Height >= 719f)
                fullWindow = true;
        }
        Assert.True(fullWindow);
        Assert.Contains("SPONSORED", texts);
        Assert.Contains("CLOSE", texts);
        // The sponsor's name is read from the view, so the test does not depend on which sponsor
        // is shown.
        Assert.Contains(_scene.View.SponsorName.Content, texts);
    }
}
