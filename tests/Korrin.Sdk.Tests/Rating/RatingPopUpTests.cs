/*
 * Checks when the rating pop-up may appear, what its buttons answer and what is remembered between
 * runs of the game. The stored settings outlive the host, so Restart can dispose one KitHost and
 * start another that reads what the first one saved. Ask makes one request and reduces its result
 * to a word or a rejection message. The browser is replaced by a list of the processes that would
 * have been started.
 */
using System.Diagnostics;
using Carena.Engine.Platform;
using Carena.Engine.Services;
using Korrin.Libs.JSON;
using Korrin.Module.Cache;
using Korrin.Module.Rating;
using Korrin.Promises;
using Korrin.Sdk.Tests.Support;
using Korrin.Sdk.Tests.Threading;

namespace Korrin.Sdk.Tests.Rating;

public sealed class RatingPopUpTests : IDisposable
{
    /// <summary>
    /// Made once per test and handed to every host that the test starts. It is what carries the
    /// saved state over a restart.
    /// </summary>
    private readonly MemoryStoredSettings _store = new();
    private readonly List<ProcessStartInfo> _started = [];
    private KitHost _kit = null!;
    private RateDialog _dialog = null!;

    public RatingPopUpTests() => Start();

    public void Dispose() => _kit.Dispose();

    // A run of the game over the same stored settings, with the desktop's rate dialog and a recorded browser.
    private void Start(bool withDialog = true)
    {
        _kit = new KitHost(0.05, new KorrinOptions { Store = _store });
        // Start requests go to the list, so the real opener runs its own checks and builds its
        // arguments but no browser opens.
        _kit.World.Services.Set<IUrlOpener>(new SystemUrlOpener(_kit.World.Log, start: _started.Add));
        // Made even when it is not registered, so that Ask can always look at IsShowing.
        _dialog = new RateDialog(_kit.World);
        if (withDialog)
            _kit.World.Services.Set<IRateDialog>(_dialog);
    }

    private void Restart(bool withDialog = true)
    {
        _kit.Step(); // what was cached reaches the store at the next update
        _kit.Dispose();
        Start(withDialog);
    }

    // "shown" when the dialog came up, else the rejection's message.
    private string Ask()
    {
        string? outcome = null;
        // Only a rejection sets the outcome. A dialog that is up leaves the promise open until a
        // button is clicked, which is why Ask looks at the dialog itself.
        RatingPopUp.ShowRatePopUp("Enjoying it?", "Rate us.").Then(_ => { }, e => outcome = e.Message).Done();
        _kit.Step();
        return outcome ?? (_dialog.IsShowing ? "shown" : "pending");
    }

    private JsonValue Saved() => DataCache.GetJSONObject(RatingPopUp.CACHE_KEY)!;

    [Fact]
    public void Two_refusals_are_counted_and_saved_before_the_third_request_shows_the_dialog()
    {
        // Init sets how many requests are refused first: with 2, the first and second are counted
        // and turned down, and the third shows the dialog.
        RatingPopUp.Init(2);
        Assert.Equal("Not Yet.", Ask());
        Assert.Equal(1, Saved()["numberCalls"].AsInt);
        Assert.Equal("Not Yet.", Ask());
        Assert.Equal(2, Saved()["numberCalls"].AsInt);
        Assert.False(Saved()["displayed"].AsBool);

        Assert.Equal("shown", Ask());
        Assert.True(Saved()["displayed"].AsBool);
        Assert.True(RatingPopUp.alreadyDisplayed);
    }

    [Fact]
    public void With_no_calls_to_wait_for_the_first_request_shows_and_every_later_one_is_refused_also_after_a_restart()
    {
        RatingPopUp.Init(0);
        Assert.Equal("shown", Ask());
        UIClicks.Click(_kit.Host, _dialog.View.LaterButton);
        // Once shown, the dialog does not come back, even though the answer was to be reminded
        // later.
        Assert.Equal("Not Yet.", Ask());

        Restart();
        RatingPopUp.Init(0);
        Assert.Equal("Not Yet.", Ask());
        Assert.False(_dialog.IsShowing);
        // Refusals after the dialog has been shown are not counted, so the number is still 0.
        Assert.Equal(0, RatingPopUp.numberCalls);
    }

    [Fact]
    public void Refusals_keep_counting_across_a_restart()
    {
        RatingPopUp.Init(3);
        Ask();
        Ask();
        Restart();
        RatingPopUp.Init(3);
        // Init takes up the saved count instead of starting from zero. With 2 of 3 refusals used,
        // one more follows and then the dialog shows.
        Assert.Equal(2, RatingPopUp.numberCalls);
        Assert.Equal("Not Yet.", Ask());
        Assert.Equal("shown", Ask());
    }

    /// <summary>
    /// Each row holds the button to click, the answer expected and whether the store page opens.
    /// </summary>
    public static TheoryData<string, MESSAGE_STATE, bool> Answers => new()
    {
        { "Rate", MESSAGE_STATE.RATED, true },
        { "Later", MESSAGE_STATE.REMIND, false },
        { "Decline", MESSAGE_STATE.DECLINED, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_button_answers_and_rating_opens_the_store_page_of_the_game(string button, MESSAGE_STATE expected,
        bool opens)
    {
        RatingPopUp.Init(0);
        MESSAGE_STATE? answer = null;
        RatingPopUp.ShowRatePopUp("Enjoying it?", "Rate us.").Then(a => answer = a).Done();
        _kit.Step();
        var view = _dialog.View;

        UIClicks.Click(_kit.Host, button switch
        {
            "Rate" => view.RateButton,
            "Later" => view.LaterButton,
            _ => view.DeclineButton,
        });

        // No frame is stepped after the click, so the answer has to arrive with the click itself.
        Assert.Equal(expected, answer);
        // Single requires the address to be the only argument of the process. For the other two
        // buttons the list must be empty.
        Assert.Equal(opens ? ["https://play.example/store/apps/details?id=example.korrin.carena"] : [],
            _started.Select(s => s.ArgumentList.Single()));
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, a sound wrapper around JSON cut off midway,
    /// and a sound wrapper whose list holds a number where an object belongs.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"data":"[{\"displayed\":tru","date":0,"lifetime":-1}""")]
    [InlineData("""{"data":"[5]","date":0,"lifetime":-1}""")]
    public void A_damaged_saved_state_reads_as_never_shown_and_nothing_refused(string stored)
    {
        // Written straight to the store, past the cache, so the run started next is the first to
        // read it.
        _store.SetString(RatingPopUp.CACHE_KEY, stored);
        Restart();
        RatingPopUp.Init(0);
        Assert.Equal(0, RatingPopUp.numberCalls);
        Assert.Equal("shown", Ask());
    }

    [Fact]
    public void Without_a_rate_dialog_the_request_is_refused_and_the_one_showing_is_kept_for_later()
    {
        Restart(withDialog: false);
        RatingPopUp.Init(0);
        Assert.Equal(RatingPopUp.NoDialogMessage, Ask());
        // A request refused for want of a dialog does not count as shown, so the next run, which
        // has one, shows it at the first request.
        Assert.False(RatingPopUp.alreadyDisplayed);

        Restart();
        RatingPopUp.Init(0);
        Assert.Equal("shown", Ask());
    }
}
