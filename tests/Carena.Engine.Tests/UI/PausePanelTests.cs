/*
 * Checks the pause panel: how it stops and restores game time, blocks the UI beneath it and runs
 * its buttons. Make creates the panel in a fresh scene and steps one frame before handing it over.
 * Tests then pause with Escape or a direct call and click buttons at their current screen centre.
 * The world's time scale is the main thing watched, since pausing sets it to 0 and resuming must
 * put back the earlier value.
 */
using System.Numerics;
using Carena.Engine.Input;
using Carena.Engine.Scene;
using Carena.Engine.Services;
using Carena.Engine.UI;

namespace Carena.Engine.Tests.UI;

public class PausePanelTests
{
    /// <summary>
    /// Stands in for the application so that a quit request is counted instead of ending the test
    /// run.
    /// </summary>
    private sealed class CountingApp : IAppControl
    {
        public int Quits;
        public void Quit() => Quits++;
    }

    private static (UIScene Scene, PausePanel Pause) Make()
    {
        var scene = new UIScene();
        var pause = new SceneObject(scene.Host.World, "Pause").AddComponent<PausePanel>();
        scene.Host.Step();
        return (scene, pause);
    }

    private static void Tap(UIScene scene, Key key)
    {
        scene.Input.SetKey(key, true);
        scene.Host.Step();
        scene.Input.SetKey(key, false);
        scene.Host.Step();
    }

    private static Vector2 Centre(Button b) => b.GetComponent<RectTransform>()!.ScreenBounds.Center;

    [Fact]
    public void Escape_pauses_and_the_resume_button_brings_back_the_time_scale_from_before()
    {
        var (scene, pause) = Make();
        // A value other than 1, so that a resume which simply set the scale to 1 would be caught.
        scene.Host.World.Time.TimeScale = 0.5f;
        Tap(scene, Key.Escape);
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, scene.Host.World.Time.TimeScale);
        Assert.True(pause.Panel!.ActiveInHierarchy);

        double before = scene.Host.World.Time.TimeAsDouble;
        scene.Host.Step(30); // the panel fades in on real time while game time stands still
        Assert.Equal(before, scene.Host.World.Time.TimeAsDouble);
        Assert.Equal(1f, pause.Panel.GetComponent<CanvasGroup>()!.Alpha, 4);

        scene.Click(Centre(pause.ResumeButton!));
        Assert.False(pause.IsPaused);
        Assert.Equal(0.5f, scene.Host.World.Time.TimeScale);
        Assert.False(pause.Panel.ActiveInHierarchy);

        // The first tap pauses and the second resumes, so Escape works as a toggle and the scale
        // is saved afresh for each pause.
        Tap(scene, Key.Escape);
        Tap(scene, Key.Escape);
        Assert.False(pause.IsPaused);
        Assert.Equal(0.5f, scene.Host.World.Time.TimeScale);
    }

    [Fact]
    public void The_panel_keeps_clicks_from_the_UI_below_and_quit_asks_the_app_to_end()
    {
        var (scene, pause) = Make();
        var app = new CountingApp();
        scene.Host.World.Services.Set<IAppControl>(app);
        // This button lies under the panel at the very point clicked next, so an empty log shows
        // that the panel took the click.
        var (_, log) = EventSystemTests.LoggingButton(scene, new Vector2(100f, 100f));
        pause.Pause();
        scene.Click(new Vector2(100f, 100f));
        Assert.Empty(log);

        scene.Click(Centre(pause.QuitButton!));
        Assert.Equal(1, app.Quits);
    }

    [Fact]
    public void Escape_that_ends_a_name_edit_does_not_pause_and_a_refusal_keeps_the_game_running()
    {
        var (scene, pause) = Make();
        var field = UIFactory.CreateInputField(scene.Root, "Name", "Name");
        field.GetComponent<RectTransform>()!.Place(Vector2.Zero, new(300f, 60f), new(50f, 50f));
        scene.Click(new Vector2(100f, 80f));
        Assert.True(field.IsFocused);
        // One key press must serve one purpose: the field uses Escape to end the edit, and the
        // panel must not also see it as a request to pause.
        Tap(scene, Key.Escape);
        Assert.False(field.IsFocused);
        Assert.False(pause.IsPaused);

        // The panel asks this callback before pausing; when it answers false, Escape leaves the
        // time scale untouched.
        pause.CanPause = () => false;
        Tap(scene, Key.Escape);
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, scene.Host.World.Time.TimeScale);
    }

    [Fact]
    public void An_extra_action_resumes_the_game_then_runs_and_the_buttons_read_in_upper_case()
    {
        var (scene, pause) = Make();
        int ran = 0;
        // Starts at -1, which is not a scale the game would have, so reading 1 later proves both
        // that the action ran and that time was already restored when it did.
        float scaleWhenRun = -1f;
        var button = pause.AddAction("EndRun", "END RUN", () =>
        {
            ran++;
            scaleWhenRun = scene.Host.World.Time.TimeScale;
        });
        // The panel has room for one extra action; a second is refused with an exception instead
        // of replacing the first.
        Assert.Throws<InvalidOperationException>(() => pause.AddAction("Again", "AGAIN", () => { }));
        Tap(scene, Key.Escape);
        scene.Host.Step(20);

        scene.Click(Centre(button));
        Assert.Equal(1, ran);
        Assert.Equal(1f, scaleWhenRun);
        Assert.False(pause.IsPaused);
        // The panel is hidden again after the action, so the lookup passes true to reach labels on
        // inactive objects.
        Assert.Equal("RESUME", pause.ResumeButton!.SceneObject.GetComponentInChildren<Text>(true)!.Content);
        Assert.Equal("QUIT", pause.QuitButton!.SceneObject.GetComponentInChildren<Text>(true)!.Content);
        // Dark text on the accent button: white on amber would be far below a 4.5 : 1 contrast.
        Assert.Equal(PausePanel.OnAccent, pause.ResumeButton.SceneObject.GetComponentInChildren<Text>(true)!.Color);
    }
}
