/*
 * Checks when the rating pop-up is offered after a run, what each answer leaves behind, and how
 * the pop-up holds back the menu's keys. Tests end a run through RunEndsWith and answer through
 * Press. Where an answer has to outlive the session, Restart swaps the fixture for a new one over
 * the same store. The Rate property looks up the singleton at each use, so it follows whichever
 * fixture is current.
 */
using Carena.Engine.UI;
using Korrin.Module.Cache;

namespace Carena.Game.Tests.Frontend;

public sealed class RateManagerTests : IDisposable
{
    private PlatformFixture _f = PlatformFixture.Start(seed: 3, c => c.NbOfFood = 0);

    public void Dispose() => _f.Dispose();

    private RateManager Rate => RateManager.Instance!;

    // A run ends with a score and the game goes home, which offers the rating pop-up.
    private void RunEndsWith(int score)
    {
        // The score travels to the pop-up only through the saved stats, so they must be stored
        // before the trip home.
        SaveManager.Instance!.SaveLastStats(new SessionStats { score = score });
        _f.Match.Gm.goBackHome(0f, true);
        _f.Match.Frames();
    }

    private void Restart()
    {
        _f.Match.Frames(); // cached values reach the store at the next update
        var store = _f.Match.Store;
        // The store is picked up before this point because _f is about to be replaced; it is the
        // one thing carried into the new fixture.
        _f.Dispose();
        _f = PlatformFixture.Start(seed: 3, c => c.NbOfFood = 0, store: store);
    }

    private void Press(Func<Engine.Platform.RateDialogView, Button> button) =>
        Screens.Click(_f.Match, button(_f.Dialog.View));

    [Theory]
    [InlineData(49, false)]
    [InlineData(50, true)]
    public void A_run_ending_at_the_score_to_reach_offers_the_pop_up(int score, bool offered)
    {
        // Pins the threshold that the two cases straddle: 49 falls one short, 50 just reaches it.
        Assert.Equal(50, Rate.scoreToReachForPopup);

        RunEndsWith(score);

        Assert.Equal(offered, _f.Dialog.IsShowing);
        // The score is recorded even when it was too low for an offer, so 49 is expected here as
        // well.
        Assert.Equal(score, Rate.lastOfferedScore);
    }

    [Fact]
    public void The_pop_ups_title_and_buttons_read_in_upper_case_as_every_caption_does()
    {
        RunEndsWith(80);
        Assert.True(_f.Dialog.IsShowing);
        var view = _f.Dialog.View;
        string[] captions = [view.Title.Content, .. new[] { view.RateButton, view.LaterButton, view.DeclineButton }
            .Select(b => b.SceneObject.GetComponentInChildren<Text>(true)!.Content)];
        Assert.Equal(["ENJOYING CARENA?", "RATE APP", "LATER", "NO, THANKS"], captions);
    }

    [Fact]
    public void The_menus_enter_key_waits_while_the_pop_up_covers_the_menu()
    {
        RunEndsWith(80);
        Assert.True(_f.Dialog.IsShowing);
        var input = Carena.Engine.Input.InputState.Of(_f.Match.World);
        input.SetKey(Carena.Engine.Input.Key.Enter, true);
        _f.Match.Frames();
        // Enter is released for a frame so that the press after Later counts as a new one, not as
        // the same key still held.
        input.SetKey(Carena.Engine.Input.Key.Enter, false);
        _f.Match.Frames();
        Assert.Equal(GameStatus.Menu, _f.Match.Gm.gameStatus);

        Press(v => v.LaterButton);
        input.SetKey(Carena.Engine.Input.Key.Enter, true);
        _f.Match.Frames();
        Assert.Equal(GameStatus.Playing, _f.Match.Gm.gameStatus);
    }

    [Fact]
    public void After_later_nothing_more_is_asked_in_the_run_and_after_a_restart_the_pop_up_refuses_without_changing_anything()
    {
        RunEndsWith(80);
        Press(v => v.LaterButton);
        Assert.False(Rate.shouldShow);
        RunEndsWith(80);
        Assert.False(_f.Dialog.IsShowing);

        Restart();
        Assert.True(Rate.shouldShow);
        RunEndsWith(80);
        Assert.False(_f.Dialog.IsShowing); // the pop-up shows once per installation
        Assert.True(Rate.shouldShow);
        Assert.Equal(1, DataCache.GetInt(Rate.shouldShowKey, 1));
        Assert.Empty(_f.Browser);
    }

    [Theory]
    [InlineData("rate")]
    [InlineData("decline")]
    public void Any_other_answer_stops_the_offers_on_this_device(string answer)
    {
        RunEndsWith(120);
        Press(v => answer == "rate" ? v.RateButton : v.DeclineButton);
        Assert.False(Rate.shouldShow);
        Assert.Equal(answer == "rate" ? 1 : 0, _f.Browser.Count);

        Restart();

        Assert.False(Rate.shouldShow);
        // The default passed is 1, so reading 0 proves that a value was written and survived the
        // restart.
        Assert.Equal(0, DataCache.GetInt(Rate.shouldShowKey, 1));
        RunEndsWith(120);
        Assert.False(_f.Dialog.IsShowing);
    }
}
