namespace Carena.Game.Tests.Match;

/// <summary>Every run ends on the same summary: the end screen with score, kills and time for two seconds (with
/// "NEW BEST" when it is one), whether the continue was declined, used, or never offered.</summary>
public sealed class RunSummaryTests
{
    public enum Ending { Declined, ContinueUsed, FirstRun }

    // Ends the run the way the game does: the car is wrecked (as the pause panel's END RUN does).
    private static void Wreck(MatchFixture m)
    {
        m.Gm.EndRun();
        m.Frames(1);
    }

    private static void AssertSummaryThen(MatchFixture m, GameStatus after)
    {
        var ui = m.Gm.uiManager;
        Assert.Equal(GameStatus.End, m.Gm.gameStatus);
        Assert.True(ui.EndCanvas!.ActiveSelf);
        Assert.False(m.Continue.continueUI!.ActiveInHierarchy, "the offer still covers the summary");
        m.Seconds(GameManager.SummarySeconds - 0.15);
        Assert.Equal(GameStatus.End, m.Gm.gameStatus);
        Assert.True(ui.EndCanvas.ActiveSelf);
        m.Seconds(0.3);
        Assert.Equal(after, m.Gm.gameStatus);
    }

    [Theory]
    [InlineData(Ending.Declined)]
    [InlineData(Ending.ContinueUsed)]
    [InlineData(Ending.FirstRun)]
    public void The_summary_shows_for_two_seconds_however_the_run_ends(Ending ending)
    {
        using var m = new MatchFixture(8, c => c.NbOfFood = 100);
        if (ending != Ending.FirstRun)
            m.MarkPlayedBefore();
        var car = m.Play();
        m.WaitOutProtection();
        car.increaseScore(12);
        if (ending == Ending.ContinueUsed)
            m.Continue.shouldShowContinue = false; // the one continue of the run is spent
        Wreck(m);
        if (ending == Ending.Declined)
        {
            Assert.True(m.Continue.continueUI!.ActiveSelf);
            m.Continue.Decline();
            m.Frames(1);
        }
        var ui = m.Gm.uiManager;
        // The figures stand on an opaque panel over a dimmed arena.
        Assert.Equal(EndScreen.SummaryDim, Tools.getChildWithName(ui.EndCanvas!, "Dim")!.GetComponent<Engine.UI.Image>()!.Color);
        Assert.Equal(1f, Tools.getChildWithName(ui.EndCanvas!, "RunFigures")!.GetComponent<Engine.UI.Image>()!.Color.A);
        Assert.Equal("12", ui.RunScore!.Content);
        Assert.Equal("0", ui.RunKills!.Content);
        Assert.Equal(UIManager.timeFormat(car.stats!.timePlayed), ui.RunTime!.Content);
        AssertSummaryThen(m, ending == Ending.FirstRun ? GameStatus.Shop : GameStatus.Menu);
    }

    [Fact]
    public void New_best_shows_only_when_the_run_beats_the_best_score()
    {
        using var m = new MatchFixture(8, c => c.NbOfFood = 100);
        m.MarkPlayedBefore();
        var ui = m.Gm.uiManager;
        int[] scores = [20, 5, 30];
        bool[] best = [true, false, true];
        for (int i = 0; i < scores.Length; i++)
        {
            var car = m.Play();
            m.WaitOutProtection();
            car.increaseScore(scores[i]);
            m.Continue.shouldShowContinue = false;
            Wreck(m);
            Assert.Equal(best[i], ui.NewBest!.SceneObject.ActiveSelf);
            Assert.Equal("NEW BEST", ui.NewBest.Content);
            Assert.Equal(UIStyle.Accent, ui.NewBest.Color);
            m.Seconds(GameManager.SummarySeconds + 0.2);
            Assert.Equal(GameStatus.Menu, m.Gm.gameStatus);
        }
    }

    [Fact]
    public void A_run_started_during_the_summary_is_not_sent_home_by_it()
    {
        using var m = new MatchFixture(8, c => c.NbOfFood = 100);
        m.MarkPlayedBefore();
        m.Play();
        m.WaitOutProtection();
        m.Continue.shouldShowContinue = false;
        Wreck(m);
        m.Seconds(1.0);
        m.Play();
        m.Seconds(GameManager.SummarySeconds);
        Assert.Equal(GameStatus.Playing, m.Gm.gameStatus);
    }
}
