/*
 * Plays matches through a platform fixture and checks how a rewarded video pays for continuing a
 * run when it is watched to the end, closed early, or cannot be loaded. The tests end a run,
 * accept the offer and then move the game's clock on, so their results hang on the order of those
 * calls and on the seconds between them. What the player sees is read from the ad network's view,
 * and what the game made of it from the match's status.
 */
using System.Text.Json;
using Carena.Engine.Hosting;
using Carena.Engine.Platform;
using Carena.Game.Tests.Match;

namespace Carena.Game.Tests.Frontend;

public sealed class AdsManagerTests
{
    private static PlatformFixture Start(bool failAds = false)
    {
        var f = PlatformFixture.Start(seed: 8, c => c.NbOfFood = 100, failAds: failAds);
        f.Match.MarkPlayedBefore();
        return f;
    }

    [Fact]
    public void A_continue_paid_with_a_watched_video_restarts_the_run_and_the_offer_waits_while_the_video_runs()
    {
        using var f = Start();
        var m = f.Match;
        var car = m.Play();
        car.increaseScore(25);
        var stats = ContinueTests.EndRun(m);
        m.Seconds(4); // most of the five seconds of the offer

        // With most of the offer used up, a countdown that ran on behind the video could expire
        // before the reward comes.
        m.Continue.Accept();
        Assert.Equal(SponsorCardKind.Rewarded, f.Network.View.Showing);
        // Stops 0.1 s short of the video's end, where the run must still be over; the next 0.2 s
        // carry the clock 0.1 s past it, so the reward has to land inside that narrow window.
        m.Seconds(PlatformFixture.VideoSeconds - 0.1);
        Assert.Equal(GameStatus.End, m.Gm.gameStatus);
        m.Seconds(0.2);

        Assert.Equal(GameStatus.Playing, m.Gm.gameStatus);
        Assert.True(stats.continued);
        Assert.Equal(25, m.Human!.score);
        Assert.False(f.Network.View.Card.ActiveSelf);
        m.Frames(5);
        // The run's own events (start, death) are in the file too; the video is reported once.
        var line = File.ReadAllLines(f.Analytics.FilePath).Select(l => JsonDocument.Parse(l).RootElement)
            .Single(e => e.GetProperty("name").GetString() == "PRINT_ADS");
        Assert.Equal("""{"Type":"Rewarded"}""", line.GetProperty("parameters").GetRawText());
    }

    [Fact]
    public void A_video_closed_early_earns_nothing_the_offer_runs_out_and_the_next_video_loads()
    {
        using var f = Start();
        var m = f.Match;
        m.Play();
        ContinueTests.EndRun(m);
        var ads = AdsManager.Instance!;
        // Counts the callback of the second request only, so zero at the end shows that the
        // request was dropped and not queued behind the open card.
        int rewards = 0;

        m.Continue.Accept();
        ads.ShowRewardVideo(() => rewards++); // one card at a time: the second ask shows nothing
        m.Seconds(2);
        Screens.Click(m, f.Network.View.CloseButton);
        m.Seconds(m.Continue.continueDelay + 0.6); // the countdown stood still behind the card
        m.Seconds(GameManager.SummarySeconds); // the run's summary

        Assert.Equal(0, rewards);
        Assert.Equal(GameStatus.Menu, m.Gm.gameStatus);
        Assert.Null(m.Human);
        m.Seconds(PlatformFixture.LoadSeconds);
        Assert.True(ads.IsRewardedVideoAvaiable());
    }

    [Fact]
    public void When_no_video_can_be_loaded_accepting_shows_nothing_and_the_offer_declines_itself()
    {
        using var f = Start(failAds: true);
        var m = f.Match;
        var ads = AdsManager.Instance!;
        Assert.False(ads.IsRewardedVideoAvaiable());
        Assert.Equal("NO_FILL", ads.LastRewardedError?.Code);
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Warning
            && l.Message.StartsWith("No rewarded video could be loaded", StringComparison.Ordinal));

        m.Play();
        ContinueTests.EndRun(m);
        m.Continue.Accept();
        m.Frames();
        Assert.Equal(SponsorCardKind.None, f.Network.View.Showing);
        m.Seconds(m.Continue.continueDelay + 0.6);
        m.Seconds(GameManager.SummarySeconds); // the run's summary

        Assert.Equal(GameStatus.Menu, m.Gm.gameStatus);
        Assert.False(m.Continue.continueUI!.ActiveSelf);
        Assert.False(ads.IsLoadingRewarded); // no further load before the next start
        // Having no video to show is a normal outcome: it leaves the warning checked above but
        // must not be recorded as an error.
        Assert.Empty(m.Errors.Errors);
    }
}
