/*
 * Puts a caption and two buttons into an Overlay window and leaves showing, hiding and the open
 * state to that overlay. Build must be used to create the dialog, since it sets the overlay that
 * Open, Close and IsOpen rely on. The dialog starts closed, and both buttons end by closing it.
 */
using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.Services;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>The menu's quit confirmation (Escape in the menu): Quit ends the program, Stay goes back to the menu.</summary>
internal sealed class QuitDialog : Component
{
    private Overlay _overlay = null!;

    public Button QuitButton { get; private set; } = null!;

    public Button StayButton { get; private set; } = null!;

    public bool IsOpen => _overlay.IsOpen;

    public static QuitDialog Build(World world)
    {
        var overlay = Overlay.Build(world, "QuitCanvas", 45, new Vector2(460f, 250f), "quit.title");
        // Sits on the overlay's canvas object, not on the panel that Overlay switches off when
        // closed.
        var dialog = overlay.SceneObject.AddComponent<QuitDialog>();
        dialog._overlay = overlay;
        var caption = UIStyle.Localized(overlay.Window, "Caption", "quit.caption", UIStyle.Body, TextAlignment.Center,
            new Vector2(0.5f, 1f), new Vector2(420f, 30f), new Vector2(0f, -84f));
        caption.Color = UIStyle.Muted;
        // Quitting is the destructive choice: the panel's fill; staying is the accent one.
        dialog.QuitButton = UIStyle.SideButton(overlay.Window, "Quit", "quit.quit", new Vector2(0.5f, 0f),
            new Vector2(190f, 64f), new Vector2(-104f, 28f));
        dialog.QuitButton.OnClick.AddListener(dialog.Quit);
        // Centres at -104 and 104 with widths of 190 leave an 18-unit gap between the buttons.
        dialog.StayButton = UIStyle.MainButton(overlay.Window, "Stay", "quit.stay", UIStyle.Button, new Vector2(0.5f, 0f),
            new Vector2(190f, 64f), new Vector2(104f, 28f));
        dialog.StayButton.OnClick.AddListener(dialog.Close);
        return dialog;
    }

    public void Open() => _overlay.Open();

    public void Close() => _overlay.Close();

    /// <summary>
    /// Asks the installed application control to quit; without one it logs a warning. The dialog
    /// closes in both cases, so the player is back at the menu if the program keeps running.
    /// </summary>
    private void Quit()
    {
        if (World.Services.TryGet<IAppControl>(out var app))
            app.Quit();
        else
            World.Log.Warning("Quit was asked for, but no application control is installed.");
        Close();
    }
}
