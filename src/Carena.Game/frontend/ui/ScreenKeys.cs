using Carena.Engine.Input;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Keys for the screens' main actions: Enter (or the gamepad's A) plays from the menu, Escape (or B) leaves the cars screen.</summary>
internal sealed class ScreenKeys : Component
{
    public UIManager? Ui { get; set; }

    protected override void Update()
    {
        if (Ui?.Game is not { } game)
            return;
        var input = InputState.Of(World);
        if (UIRegistry.Of(World).EventSystem is { IsEditingText: true })
            return;
        if (game.gameStatus == GameStatus.Menu && input.GetButtonDown("Submit"))
            game.Play();
        else if (game.gameStatus == GameStatus.Shop && input.GetButtonDown("Cancel"))
            game.GoToMenu();
    }
}
