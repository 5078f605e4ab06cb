using Carena.Engine.Input;
using Carena.Engine.Platform;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Keys for the screens: Enter (or A) plays from the menu, Escape (or B) goes back; the arrows turn the
/// menu's carousel. An open panel (or the hub) takes the keys first: Escape closes it, Enter skips the tutorial.
/// Nothing happens while the rate dialog or a sponsor card covers the screens.</summary>
internal sealed class ScreenKeys : Component
{
    public UIManager? Ui { get; set; }

    protected override void Update()
    {
        if (Ui is not { } ui || ui.Game is not { } game)
            return;
        var input = InputState.Of(World);
        if (UIRegistry.Of(World).EventSystem is { IsEditingText: true } || SplashScreenManager.IsLoading(World))
            return;
        // The rate dialog and a sponsor card cover the screens: their own buttons answer, the screens' keys wait.
        if (World.Services.Find<IRateDialog>() is { IsShowing: true } || World.Services.Find<SponsorAdNetwork>() is { IsShowing: true })
            return;
        bool submit = input.GetButtonDown("Submit");
        bool cancel = input.GetButtonDown("Cancel");
        // The hub over the menu takes the keys: Escape closes it, nothing reaches the menu under it.
        if (ui.Hub is { IsOpen: true } hub)
        {
            if (cancel)
                hub.Close();
            return;
        }
        if (ui.Tutorial is { IsOpen: true } tutorial)
        {
            if (submit || cancel)
            {
                tutorial.Close();
                // The same Escape must not also pause the run the tutorial hands back to.
                ui.KeysUsedFrame = Time.FrameCount;
            }
            return;
        }
        if (ui.Quit is { IsOpen: true } quit)
        {
            if (cancel)
                quit.Close();
            else if (submit)
                quit.QuitButton.OnClick.Invoke();
            return;
        }
        if (ui.Settings is { IsOpen: true } settings)
        {
            if (cancel)
                settings.Close();
            return;
        }
        if (ui.Stats is { IsOpen: true } stats)
        {
            if (cancel || submit)
                stats.Close();
            return;
        }
        switch (game.gameStatus)
        {
            case GameStatus.Menu when submit:
                game.Play();
                break;
            case GameStatus.Menu when cancel:
                ui.Quit?.Open();
                break;
            case GameStatus.Menu when input.GetKeyDown(Key.Left):
                ui.TurnCarousel(-1);
                break;
            case GameStatus.Menu when input.GetKeyDown(Key.Right):
                ui.TurnCarousel(+1);
                break;
            case GameStatus.Shop when cancel:
                game.GoToMenu();
                break;
        }
    }
}
