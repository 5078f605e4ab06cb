/*
 * Tests the offer to continue a run that has just ended: its countdown, refusal, acceptance and
 * when it is armed again. EndRun puts the match in the ended state without a real crash and asks
 * for the offer; the tests then let time pass or call Accept or Decline. Play must come before
 * EndRun, which takes the car and its statistics from the running game.
 */
namespace Carena.Game.Tests.Match;

public class ContinueTests
{
    private static MatchFixture Small() => new(8, c => c.NbOfFood = 100);

    // The end of a run as the death rule leaves it: state End, the car gone, the offer shown when armed.
    internal static SessionStats EndRun(MatchFixture m)
    {
        var car = m.Human!;
        // Held here because the car is destroyed below, while its statistics live on and go to the
        // offer.
        var stats = car.stats!;
        m.Gm.player = null;
        m.Room.players.Remove(car.name);
        car.obj.Destroy();
        m.Gm.gameStatus = GameStatus.End;
        m.Continue.showContinue(stats);
        return stats;
    }

    [Fact]
    public void The_offer_declines_itself_half_a_second_after_the_countdown_ends()
    {
        using var m = Small();
        m.Play();
        EndRun(m);
        var panel = m.Continue.continueUI!;
        Assert.True(panel.ActiveSelf);

        // The two waits bracket the limit: 0.4 s after the countdown the panel is still open, and
        // 0.6 s after it is closed.
        m.Seconds(m.Continue.continueDelay + 0.4);
        Assert.Equal(GameStatus.End, m.Gm.gameStatus);
        Assert.True(panel.ActiveSelf);

        m.Seconds(0.2);
        Assert.False(panel.ActiveSelf);
        // The run's summary, then home.
        Assert.Equal(GameStatus.End, m.Gm.gameStatus);
        m.Seconds(GameManager.SummarySeconds);
        Assert.Equal(GameStatus.Menu, m.Gm.gameStatus);
    }

    /// <summary>
    /// Each row breaks one condition: the first drops the statistics, the second disarms the offer.
    /// </summary>
    public static TheoryData<bool, bool> NotAllowed => new()
    {
        { false, true },
        { true, false },
    };

    [Theory]
    [MemberData(nameof(NotAllowed))]
    public void Accepting_an_offer_that_is_not_allowed_declines(bool keepStats, bool allowed)
    {
        using var m = Small();
        m.Play();
        EndRun(m);
        m.Continue.stats = keepStats ? m.Continue.stats : null;
        m.Continue.shouldShowContinue = allowed;

        m.Continue.Accept();
        m.Frames(2);
        m.Seconds(GameManager.SummarySeconds); // the run's summary

        Assert.Equal(GameStatus.Menu, m.Gm.gameStatus);
        Assert.False(m.Continue.continueUI!.ActiveSelf);
        Assert.Null(m.Gm.player);
    }

    [Fact]
    public void Accepting_restarts_the_run_with_the_kept_statistics_once()
    {
        // Accepting leads through a rewarded video, so this test runs on the platform fixture.
        using var platform = PlatformFixture.Start(8, c => c.NbOfFood = 100);
        var m = platform.Match;
        var car = m.Play();
        car.increaseScore(25);
        var stats = EndRun(m);

        m.Continue.Accept();
        m.Seconds(PlatformFixture.VideoSeconds + 0.1); // the rewarded video runs to its end

        Assert.Equal(GameStatus.Playing, m.Gm.gameStatus);
        Assert.True(stats.continued);
        Assert.False(m.Continue.shouldShowContinue);
        // The new car takes over the same statistics object, not a copy, and with it the score of
        // 25.
        Assert.Same(stats, m.Human!.stats);
        Assert.Equal(25, m.Human.score);
        Assert.False(m.Continue.continueUI!.ActiveSelf);

        // A continued run that ends again gets no offer.
        EndRun(m);
        Assert.False(m.Continue.continueUI.ActiveSelf);
    }

    [Fact]
    public void After_declining_the_next_run_offers_a_continue_again()
    {
        using var m = Small();
        m.Play();
        EndRun(m);
        m.Continue.Decline();
        m.Frames(1);

        // Play starts a fresh run, which arms the offer again; a continued run would not.
        m.Play();
        EndRun(m);

        Assert.True(m.Continue.continueUI!.ActiveSelf);
    }
}
