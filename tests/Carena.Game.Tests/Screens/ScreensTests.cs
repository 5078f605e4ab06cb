/*
 * Checks how the game's state, buttons and keys decide which screen is up. Some tests set
 * gameStatus or call a manager directly, while others feed pointer, key or virtual button input
 * through _f.Input and step frames so that the game can react. Input is read per frame, so a press
 * needs a frame while down and another after release. The test that watches a video builds its own
 * PlatformFixture, and the rest share the plain MatchFixture.
 */
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game.Tests.Frontend;

public sealed class ScreensTests : IDisposable
{
    private readonly MatchFixture _f = new(seed: 4);

    public void Dispose() => _f.Dispose();

    private UIManager Ui => _f.Gm.uiManager;

    [Theory]
    [InlineData(GameStatus.Splash, "")]
    [InlineData(GameStatus.Menu, "MenuCanvas")]
    [InlineData(GameStatus.Playing, "GameCanvas")]
    [InlineData(GameStatus.Continue, "")]
    [InlineData(GameStatus.End, "EndCanvas")]
    [InlineData(GameStatus.Shop, "ShopCanvas")]
    public void Each_state_shows_exactly_its_screen(GameStatus status, string shown)
    {
        // No frame is stepped after this, so the assignment itself has to switch the canvases.
        _f.Gm.gameStatus = status;

        SceneObject?[] canvases = [Ui.MenuCanvas, Ui.GameCanvas, Ui.ShopCanvas, Ui.EndCanvas];
        // Compares the flag of every canvas, so a screen left on from the previous state fails
        // just as a missing one does.
        foreach (var c in canvases)
            Assert.Equal(c!.Name == shown, c.ActiveSelf);
    }

    [Theory]
    [InlineData(GameStatus.End, true)]
    [InlineData(GameStatus.Playing, false)]
    [InlineData(GameStatus.Menu, false)]
    [InlineData(GameStatus.Shop, false)]
    [InlineData(GameStatus.Splash, false)]
    public void The_continue_offer_lives_only_in_the_end_state(GameStatus next, bool stillShown)
    {
        var me = _f.Play();
        // The state must be End before the offer is shown, and Play must come earlier still, since
        // the offer takes the stats of the player's car.
        _f.Gm.gameStatus = GameStatus.End;
        _f.Continue.shouldShowContinue = true;
        _f.Continue.showContinue(me.stats!);
        Assert.Same(Ui.ContinuePanel, _f.Continue.continueUI);
        Assert.True(Ui.ContinuePanel!.ActiveInHierarchy);

        _f.Gm.gameStatus = next;

        // Reads the panel's own flag, not its visibility in the hierarchy, so merely hiding a
        // parent would not pass. Setting End again must leave the offer up.
        Assert.Equal(stillShown, Ui.ContinuePanel.ActiveSelf);
    }

    [Fact]
    public void The_continue_bar_empties_over_the_countdown_and_accepting_takes_the_panel_away()
    {
        // Accepting plays a rewarded video, which needs the platform's ads, so this test runs on
        // its own fixture instead of _f.
        using var platform = PlatformFixture.Start(seed: 4);
        var f = platform.Match;
        var ui = f.Gm.uiManager;
        var me = f.Play();
        f.Gm.gameStatus = GameStatus.End;
        f.Continue.shouldShowContinue = true;
        f.Continue.showContinue(me.stats!);
        f.Frames(); // the timer starts with the panel
        // Ties the bar to its place in the scene: first child of the window's third child.
        // Reordering the window's children breaks this lookup.
        Assert.Same(f.Continue.progress, Tools.getChildWithName(ui.ContinuePanel!, "Window")!.Transform
            .GetChild(2).GetChild(0).SceneObject.GetComponent<Image>());

        f.Seconds(f.Continue.continueDelay / 2);
        // Half the delay should leave about half the bar; the 0.1 on either side absorbs frame
        // steps.
        Assert.InRange(f.Continue.progress!.FillAmount, 0.4f, 0.6f);

        Screens.Click(f, ui.AcceptButton);
        f.Seconds(PlatformFixture.VideoSeconds); // the video's reward restarts the run
        Assert.Equal(GameStatus.Playing, f.Gm.gameStatus);
        Assert.False(ui.ContinuePanel!.ActiveSelf);
    }

    [Fact]
    public void The_menu_and_cars_buttons_move_between_screens()
    {
        Assert.Equal(GameStatus.Menu, _f.Gm.gameStatus);

        Screens.Click(_f, Ui.ShopButton);
        Assert.Equal(GameStatus.Shop, _f.Gm.gameStatus);
        var pages = Ui.shopScrollView!;
        var cars = _f.Gm.shopManager.shopCars;
        Assert.Equal(cars.Count, pages.PageCount);
        for (int i = 0; i < cars.Count; i++)
            Assert.Equal(cars[i].name.ToUpperInvariant(), Screens.Child(pages.Content!.Transform.GetChild(i).SceneObject, "Name"));

        Screens.Click(_f, Ui.BackButton);
        Assert.Equal(GameStatus.Menu, _f.Gm.gameStatus);

        Screens.Click(_f, Ui.PlayButton);
        Assert.Equal(GameStatus.Playing, _f.Gm.gameStatus);
        Assert.NotNull(_f.Human);
    }

    [Fact]
    public void The_boost_button_holds_jump_while_pressed_and_shows_the_charge()
    {
        _f.Play();
        // The fill image is a child of the button, so the component and its clickable area are
        // found on the parent.
        var button = Ui.BoostButtonImage!.Transform.Parent!.SceneObject.GetComponent<Button>()!;
        _f.Input.SetPointerPosition(button.GetComponent<RectTransform>()!.ScreenBounds.Center);
        _f.Input.SetMouseButton(Engine.Input.MouseButton.Left, true);
        _f.Frames();
        Assert.True(_f.Input.GetButton("Jump"));
        Assert.False(_f.Gm.joystick.IsDragging, "a press on the button is not a steering drag");

        _f.Input.SetMouseButton(Engine.Input.MouseButton.Left, false);
        _f.Frames();
        Assert.False(_f.Input.GetButton("Jump"));

        Ui.setBoostPercentage(0.25f);
        Assert.Equal(0.25f, Ui.BoostButtonImage.FillAmount);
    }

    [Fact]
    public void A_drag_away_from_the_buttons_steers_the_stick()
    {
        _f.Play();
        _f.Input.SetPointerPosition(new(400f, 300f));
        _f.Input.SetMouseButton(Engine.Input.MouseButton.Left, true);
        _f.Frames();
        // Moves straight up by 100 after a frame at the starting point, so press and drag arrive
        // in separate frames and the stick should read almost fully vertical.
        _f.Input.SetPointerPosition(new(400f, 400f));
        _f.Frames();
        Assert.True(_f.Gm.joystick.IsDragging);
        Assert.True(_f.Gm.joystick.Vertical > 0.9f);
        _f.Input.SetMouseButton(Engine.Input.MouseButton.Left, false);
        _f.Frames();
        Assert.False(_f.Gm.joystick.IsDragging);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Escape_pauses_only_during_a_run(bool playing, bool paused)
    {
        if (playing)
            _f.Play();
        _f.Input.SetKey(Engine.Input.Key.Escape, true);
        _f.Frames();
        _f.Input.SetKey(Engine.Input.Key.Escape, false);

        Assert.Equal(paused, Ui.Pause!.IsPaused);
        // Pausing works by stopping the time scale. In the menu Escape must leave it at 1.
        Assert.Equal(paused ? 0f : 1f, _f.World.Time.TimeScale);
    }

    [Fact]
    public void The_boost_glow_lights_while_a_boost_runs()
    {
        _f.Play();
        var glow = Ui.boostUI!.GetComponent<Image>()!;
        Assert.Equal(0f, glow.Alpha);

        _f.Input.SetVirtualButton("Jump", true);
        _f.Seconds(0.2);
        _f.Input.SetVirtualButton("Jump", false);
        Assert.True(glow.Alpha > 0.5f, $"the glow is at {glow.Alpha} during the boost");

        // Waits out the whole boost plus half a second, by which time the glow must be gone,
        // compared to three decimals.
        _f.Seconds(_f.Content.PlayerVars.boostDuration + 0.5);
        Assert.Equal(0f, glow.Alpha, 3);
    }

    [Fact]
    public void Enter_plays_from_the_menu_and_escape_leaves_the_cars_screen()
    {
        // Escape in the menu asks whether to quit; Escape again stays.
        Press(Engine.Input.Key.Escape);
        Assert.Equal(GameStatus.Menu, _f.Gm.gameStatus);
        Assert.True(Ui.Quit!.IsOpen);
        Press(Engine.Input.Key.Escape);
        Assert.False(Ui.Quit.IsOpen);
        _f.Gm.GoToShop();
        Press(Engine.Input.Key.Escape);
        Assert.Equal(GameStatus.Menu, _f.Gm.gameStatus);
        Press(Engine.Input.Key.Enter);
        Assert.Equal(GameStatus.Playing, _f.Gm.gameStatus);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another, so two calls with the same key,
    /// such as the two Escapes around the quit question, count as separate presses.
    /// </summary>
    private void Press(Engine.Input.Key key)
    {
        _f.Input.SetKey(key, true);
        _f.Frames();
        _f.Input.SetKey(key, false);
        _f.Frames();
    }
}
