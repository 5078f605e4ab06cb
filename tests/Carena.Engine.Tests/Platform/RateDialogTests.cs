/*
 * Checks the dialog that asks the player to rate the app. Each test shows it in a headless
 * PlatformScene, clicks its buttons through simulated pointer input, and looks at two records: the
 * answer codes passed to the callback and the processes the URL opener was asked to start. The
 * opener is the real SystemUrlOpener with its start step replaced by a list, so links are checked
 * but no browser opens.
 */
using System.Diagnostics;
using Carena.Engine.Hosting;
using Carena.Engine.Platform;
using Carena.Engine.Services;
using Carena.Engine.Tests.Services;
using Carena.Engine.UI;

namespace Carena.Engine.Tests.Platform;

public sealed class RateDialogTests : IDisposable
{
    private readonly PlatformScene _scene = new();
    private readonly List<ProcessStartInfo> _started = [];
    private readonly LogCapture _log = new();
    private readonly RateDialog _dialog;
    private readonly List<int> _answers = [];

    public RateDialogTests()
    {
        // The dialog is given nothing but the world, so the opener has to be registered in the
        // world's services for it to be found.
        _scene.World.Services.Set<IUrlOpener>(new SystemUrlOpener(_log.Log, start: _started.Add));
        _dialog = new RateDialog(_scene.World);
    }

    public void Dispose() => _scene.Dispose();

    private static RateDialogRequest Request(string link = "https://play.example/store/apps/details?id=example.app") =>
        new("Enjoying it?", "Rate us.", "Rate app", "Later", "No, thanks", link);

    public static TheoryData<string, int, bool> Buttons => new()
    {
        { "Rate", RateDialogAnswer.Rate, true },
        { "Later", RateDialogAnswer.Later, false },
        { "Decline", RateDialogAnswer.Decline, false },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_button_answers_once_and_only_rating_opens_the_store_page(string button, int code, bool opens)
    {
        _dialog.Show(Request(), _answers.Add);
        _scene.Frames();
        var view = _dialog.View;
        Assert.True(view.Panel.ActiveSelf);
        // The title is shown in capitals, although the request spells it "Enjoying it?".
        Assert.Equal("ENJOYING IT?", view.Title.Content);

        _scene.Click(button switch
        {
            "Rate" => view.RateButton,
            "Later" => view.LaterButton,
            _ => view.DeclineButton,
        });
        _scene.Click(view.RateButton); // the dialog is gone: nothing more happens

        Assert.Equal([code], _answers);
        Assert.False(_dialog.IsShowing);
        // Single also checks that the address is passed as exactly one argument.
        Assert.Equal(opens ? ["https://play.example/store/apps/details?id=example.app"] : [],
            _started.Select(s => s.ArgumentList.Single()));
    }

    [Fact]
    public void The_buttons_read_as_given_and_a_second_dialog_while_one_is_up_is_refused()
    {
        _dialog.Show(Request(), _answers.Add);
        _scene.Frames();
        var texts = new List<string>();
        // Reads the texts from the UI's draw list, so the labels are checked as they are drawn and
        // not just as they are stored.
        foreach (ref readonly var item in UIRegistry.Of(_scene.World).BuildDrawList())
            if (item.Kind == UIDrawKind.TextLine)
                texts.Add(item.Text!);
        Assert.Contains("Rate app", texts);
        Assert.Contains("Later", texts);
        Assert.Contains("No, thanks", texts);

        // Refusing by exception keeps the first dialog and its callback in place, instead of
        // silently replacing them.
        Assert.Throws<InvalidOperationException>(() => _dialog.Show(Request(), _answers.Add));
    }

    [Fact]
    public void A_store_link_that_is_not_http_is_refused_by_the_opener_and_the_answer_still_arrives()
    {
        // The opener accepts http and https links only. It logs this one as an error and starts
        // nothing, but the player did choose to rate, so the callback still gets that answer.
        _dialog.Show(Request("javascript:alert(1)"), _answers.Add);
        _scene.Frames();
        _scene.Click(_dialog.View.RateButton);

        Assert.Equal([RateDialogAnswer.Rate], _answers);
        Assert.Empty(_started);
        Assert.Contains(_log.At(LogLevel.Error), m => m.Contains("only http and https", StringComparison.Ordinal));
    }
}
