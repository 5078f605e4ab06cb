/*
 * Checks when AdsCenter lets an ad appear, how it counts games between interstitials and what its
 * promises answer. A typical test calls AdsCenter.Init on a fresh AdsWorld, steps simulated time
 * until the ads are loaded, asks for a display and reads the answer through AdsWorld.Watch. While
 * an ad is up its promise stays pending, so the test closes the card or lets the video end before
 * it expects a result.
 */
using Korrin.Module.AdsCenter;
using Korrin.Libs.JSON;
using Korrin.Module.Cache;

namespace Korrin.Sdk.Tests.Ads;

public sealed class AdsCenterTests : IDisposable
{
    /// <summary>
    /// Not readonly: the restart and failed-load tests dispose this world and put another in its
    /// place, and Dispose releases whichever is current.
    /// </summary>
    private AdsWorld _w = new();

    public void Dispose() => _w.Dispose();

    // The count as the stored settings hold it (not the cache's copy in memory).
    private int StoredCount()
    {
        // The stored text is JSON whose data field is itself a string of JSON, hence the two
        // parses; the count is the value of the inner array's first element.
        string? envelope = _w.Store.GetString(AdsCenter.NbGamesCountKey);
        Assert.NotNull(envelope);
        return JsonValue.Parse(JsonValue.Parse(envelope)["data"].Value)[0]["value"].AsInt;
    }

    [Fact]
    public void Until_Init_there_is_no_center_and_a_second_Init_keeps_the_first_settings()
    {
        Assert.Null(AdsCenter.Instance);
        Assert.False(AdsCenter.IsInitialized);

        AdsCenter.Init(10f, 60f, 3, false, "apple", "android");
        AdsCenter.Init(99f, 99f, 9, true, "other", "other");

        Assert.True(AdsCenter.IsInitialized);
        Assert.Equal(10f, _w.Center.minDelayBetweenInterstitial);
        Assert.Equal(60f, _w.Center.maxDelayBetweenInterstitial);
        Assert.Equal(3, _w.Center.nbGamesBetweenInterstitial);
        Assert.Equal(0f, _w.Center.lastTimeInterstitial);
        Assert.Equal("KRNbGamesSinceLastInterstitial", _w.Center.nbGamesCountKey);
        Assert.Equal("android", ((Carena.Engine.Platform.SponsorAdMediation)_w.Kit.World.Services
            .Find<Carena.Engine.Platform.IAdMediation>()!).AppKey);
    }

    [Fact]
    public void With_first_ads_the_first_end_of_game_shows_an_interstitial_whatever_the_count()
    {
        AdsCenter.Init(30f, 60f, 5, true, "", "key");
        // Starting at minus the maximum delay makes the first ad overdue: at 1.1 s the time since
        // the last one reads 61.1 s, past the 60 s limit, so a count below 5 does not hold it
        // back.
        Assert.Equal(-60f, _w.Center.lastTimeInterstitial);
        _w.Seconds(1.1); // the interstitial is cached

        var shown = AdsWorld.Watch(_w.Center.DisplayEndGameInterstitial());
        Assert.True(_w.Network.View.Card.ActiveSelf);
        Assert.Null(shown());
        _w.CloseCard();

        Assert.True(shown());
        Assert.Equal(0, _w.Center.nbGamesCount);
        Assert.Equal(_w.Center.lastTimeInterstitial, _w.Now, 0.2f);
        Assert.Contains($"{AdsCenter.interstitialCachedNotification} True", _w.Posted);
        Assert.Contains($"{AdsCenter.interstitialShownNotification} True", _w.Posted);
    }

    [Fact]
    public void Without_first_ads_nothing_shows_before_the_minimum_delay_even_with_a_high_count_and_every_call_counts()
    {
        // Seeded before Init, because the center takes its starting count from the cache; 10 is
        // above the 5 required, which leaves the delay as the reason to refuse.
        DataCache.CacheValue(10, AdsCenter.NbGamesCountKey, -1, TIME_UNIT.Milliseconds, true);
        AdsCenter.Init(30f, 60f, 5, false, "", "key");
        Assert.Equal(10, _w.Center.nbGamesCount);
        _w.Seconds(1.1);
        Assert.True(_w.Center.IsInterstitialReady);

        Assert.False(AdsWorld.Watch(_w.Center.DisplayEndGameInterstitial())());
        // Brings the clock to about 28.6 s, still short of the 30 s minimum; the refusal that
        // follows adds a game as the first did, hence 12.
        _w.Seconds(27.5);
        Assert.False(AdsWorld.Watch(_w.Center.DisplayEndGameInterstitial())());
        Assert.False(_w.Network.View.Card.ActiveSelf);
        Assert.Equal(12, _w.Center.nbGamesCount);
        _w.Frames(); // stored at the next update
        Assert.Equal(12, StoredCount());

        // With the frame just run, 28.6 + 0.05 + 1.5 gives about 30.15 s, so the minimum delay has
        // passed and the same call shows the ad.
        _w.Seconds(1.5);
        var shown = AdsWorld.Watch(_w.Center.DisplayEndGameInterstitial());
        Assert.True(_w.Network.View.Card.ActiveSelf);
        _w.CloseCard();
        Assert.True(shown());
        Assert.Equal(0, _w.Center.nbGamesCount);
    }

    [Fact]
    public void Before_the_maximum_delay_the_third_game_since_the_last_ad_is_the_first_that_shows_one()
    {
        // A minimum of 0 and a maximum of 1000 s take both delays out of play, so the count alone
        // decides.
        AdsCenter.Init(0f, 1000f, 3, false, "", "key");
        _w.Seconds(1.1);

        var answers = new List<bool?>();
        for (int game = 1; game <= 3; game++)
        {
            // The question includes the game now ending without storing it: the counts before the
            // three games are 0, 1 and 2, read as 1, 2 and 3. The display call is what adds the
            // game.
            answers.Add(_w.Center.ShouldPlayInterstitial());
            var shown = AdsWorld.Watch(_w.Center.DisplayEndGameInterstitial());
            if (_w.Network.View.Card.ActiveSelf)
                _w.CloseCard();
            answers.Add(shown());
        }

        Assert.Equal([false, false, false, false, true, true], answers);
        Assert.Equal(0, _w.Center.nbGamesCount);
        _w.Seconds(1.1); // the next interstitial is cached: the count starts again from 0
        Assert.False(_w.Center.ShouldPlayInterstitial());
    }

    [Fact]
    public void The_games_count_survives_a_restart_and_the_time_of_the_last_ad_does_not()
    {
        AdsCenter.Init(30f, 60f, 5, false, "", "key");
        _w.Center.DisplayEndGameInterstitial();
        _w.Center.DisplayEndGameInterstitial();
        _w.Center.AddGamePlayedToCount();
        // Moves the clock off zero, so the time noted by markInterstitialShown differs from the 0
        // expected after the restart. The mark also clears the three games counted so far, and the
        // next display call makes it 1.
        _w.Seconds(40);
        _w.Center.markInterstitialShown();
        _w.Center.DisplayEndGameInterstitial();
        _w.Frames();

        var store = _w.Store;
        // Handing the same store to the next world is what makes this a restart. The old world
        // goes first, since Init keeps a center that already exists.
        _w.Dispose();
        _w = new AdsWorld(store);
        AdsCenter.Init(30f, 60f, 5, false, "", "key");

        Assert.Equal(1, _w.Center.nbGamesCount);
        Assert.Equal(0f, _w.Center.lastTimeInterstitial);
        _w.Center.DisplayEndGameInterstitial();
        _w.Frames();
        Assert.Equal(2, StoredCount());
    }

    [Fact]
    public void The_pacing_rule_accepts_the_minimum_delay_itself_where_a_plain_interstitial_needs_more()
    {
        AdsCenter.Init(0f, 1000f, 1, false, "", "key");
        _w.Seconds(1.1);
        // The last ad's time is still 0, so the time since then now equals the minimum exactly:
        // ShouldPlayInterstitial accepts equality, while DisplayInterstitial wants more, which the
        // 0.05 s of one frame provides.
        _w.Center.setMinDelayBetweenInterstitial(_w.Now);

        Assert.True(_w.Center.ShouldPlayInterstitial());
        Assert.False(AdsWorld.Watch(_w.Center.DisplayInterstitial())());
        Assert.False(_w.Network.View.Card.ActiveSelf);

        _w.Frames();
        var shown = AdsWorld.Watch(_w.Center.DisplayInterstitial());
        _w.CloseCard();
        Assert.True(shown());
    }

    [Fact]
    public void A_watched_video_restarts_the_pacing_and_one_closed_early_changes_nothing()
    {
        AdsCenter.Init(30f, 60f, 5, false, "", "key");
        _w.Center.AddGamePlayedToCount();
        _w.Seconds(1.1);
        Assert.True(_w.Center.IsRewardedReady);

        var early = AdsWorld.Watch(_w.Center.DisplayRewarded());
        _w.Seconds(2);
        _w.CloseCard();
        _w.Seconds(0.2);
        Assert.False(early());
        Assert.Equal(1, _w.Center.nbGamesCount);
        Assert.Equal(0f, _w.Center.lastTimeInterstitial);

        Assert.False(_w.Center.IsRewardedReady); // fetched again after the close: still loading
        _w.Seconds(1.1);
        var watched = AdsWorld.Watch(_w.Center.DisplayRewarded());
        _w.Click(_w.Network.View.SponsorButton);
        _w.Seconds(5);
        Assert.Null(watched()); // answered 0.1 s after the video left the screen
        _w.Seconds(0.15);
        Assert.True(watched());
        Assert.Equal(0, _w.Center.nbGamesCount);
        Assert.Equal(_w.Now, _w.Center.lastTimeInterstitial, 0.2f);
        Assert.Contains($"{AdsCenter.rewardedVideoClickedNotification} True", _w.Posted);
        Assert.Equal(2, _w.Posted.Count(p => p == $"{AdsCenter.rewardedVideoStartedNotification} True"));
    }

    [Fact]
    public void Failing_loads_post_their_errors_and_the_center_answers_false_without_waiting()
    {
        _w.Dispose();
        _w = new AdsWorld(failLoads: true);
        // Zero delays, a count of 1 and first ads meet the pacing conditions, so the refusals
        // below come from the missing ad.
        AdsCenter.Init(0f, 0f, 1, true, "", "key");
        _w.Seconds(1.1);

        Assert.Contains(
            $"{AdsCenter.rewardedVideoFetchErrorNotification} NO_FILL: No sponsor is available right now.", _w.Posted);
        Assert.Contains($"{AdsCenter.interstitialErrorNotification} NO_FILL", _w.Posted);
        Assert.False(AdsWorld.Watch(_w.Center.DisplayRewarded())());
        Assert.False(AdsWorld.Watch(_w.Center.DisplayEndGameInterstitial())());
        Assert.False(AdsWorld.Watch(_w.Center.DisplayInterstitial())());
        Assert.False(_w.Network.View.Card.ActiveSelf);
        // Of the three refused displays only the end-of-game one counts a game, and a refusal does
        // not reset the count.
        Assert.Equal(1, _w.Center.nbGamesCount);
    }

    [Fact]
    public void An_interstitial_that_cannot_be_shown_answers_its_display_with_false_instead_of_waiting_for_another()
    {
        _w.Dispose();
        _w = new AdsWorld(failLoads: true);
        AdsCenter.Init(0f, 0f, 1, true, "", "key");
        _w.Seconds(1.1);

        var shown = AdsWorld.Watch(_w.Center.provider.DisplayInterstitial());
        _w.Frames();

        Assert.False(shown());
        Assert.Contains($"{AdsCenter.interstitialErrorNotification} NOT_READY", _w.Posted);
    }
}
