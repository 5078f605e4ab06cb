/*
 * Drives the panels around a run as a player would: settings, quit question, tutorial, pause, end
 * screen, score labels, scoreboard, stick and save warning. Each test builds its own MatchFixture,
 * mostly without food so that no pellet changes the score, and sends keys and clicks before
 * reading the panels. Where a panel reaches outside the game, a fake service is put into the
 * world's services before the panel is used, and the test reads the outcome from the fake.
 */
using System.Numerics;
using Carena.Engine.Input;
using Carena.Engine.Services;
using Carena.Engine.UI;

namespace Carena.Game.Tests.Frontend;

public sealed class PanelsTests
{
    /// <summary>
    /// Takes the place of a real window and keeps the last state asked for, so the toggle's effect
    /// can be read without a display.
    /// </summary>
    private sealed class FakeWindow : IWindowControl
    {
        public bool IsFullscreen { get; private set; }

        public void SetFullscreen(bool fullscreen) => IsFullscreen = fullscreen;
    }

    /// <summary>
    /// Counts the requests to quit instead of ending the process, which would take the test run
    /// with it.
    /// </summary>
    private sealed class FakeApp : IAppControl
    {
        public int Quits;

        public void Quit() => Quits++;
    }

    /// <summary>
    /// Gives the key one frame down and one frame up. Without the second frame, a following press
    /// of the same key could not be told from holding it.
    /// </summary>
    private static void Press(MatchFixture m, Key key)
    {
        m.Input.SetKey(key, true);
        m.Frames(1);
        m.Input.SetKey(key, false);
        m.Frames(1);
    }

    [Fact]
    public void Sound_and_fullscreen_are_toggled_in_the_settings_and_sound_is_remembered_across_starts()
    {
        // Passed to both fixtures, this store is all that carries the sound choice from the first
        // start to the second.
        var store = new MemoryStoredSettings();
        using (var m = new MatchFixture(5, c => c.NbOfFood = 0, store: store))
        {
            var window = new FakeWindow();
            // Set before the settings are opened; the next test leaves it out and finds the toggle
            // disabled.
            m.World.Services.Set<IWindowControl>(window);
            var ui = m.Gm.uiManager;
            Screens.Click(m, ui.SettingsButton);
            var settings = ui.Settings!;
            Assert.True(settings.IsOpen);
            Assert.True(SoundManager.Instance!.SoundOn);

            Screens.Click(m, settings.SoundToggle);
            Screens.Click(m, settings.FullscreenToggle);
            Assert.False(SoundManager.Instance.SoundOn);
            Assert.True(SoundManager.Instance.button!.Mute);
            Assert.True(window.IsFullscreen);
            Assert.Equal("OFF", Screens.Child(settings.SoundToggle.SceneObject, "Text"));
            Assert.Equal("ON", Screens.Child(settings.FullscreenToggle.SceneObject, "Text"));
            Press(m, Key.Escape);
            Assert.False(settings.IsOpen);
            Assert.False(ui.Quit!.IsOpen, "the Escape that closed the settings did not also ask to quit");
        }
        using var again = new MatchFixture(6, c => c.NbOfFood = 0, store: store);
        again.Frames(1);
        Assert.False(SoundManager.Instance!.SoundOn);
        // The first start checked the button sound and this one the coin sound, so muting has to
        // reach more than one source.
        Assert.True(SoundManager.Instance.coin!.Mute);
    }

    [Fact]
    public void Without_a_window_the_fullscreen_toggle_cannot_be_pressed()
    {
        using var m = new MatchFixture(5, c => c.NbOfFood = 0);
        Screens.Click(m, m.Gm.uiManager.SettingsButton);
        // The settings open all the same; only this toggle is disabled when no window service is
        // there.
        Assert.False(m.Gm.uiManager.Settings!.FullscreenToggle.Interactable);
    }

    [Fact]
    public void Escape_in_the_menu_asks_before_quitting()
    {
        using var m = new MatchFixture(5, c => c.NbOfFood = 0);
        var app = new FakeApp();
        m.World.Services.Set<IAppControl>(app);
        var quit = m.Gm.uiManager.Quit!;

        Press(m, Key.Escape);
        Assert.True(quit.IsOpen);
        Screens.Click(m, quit.StayButton);
        Assert.False(quit.IsOpen);
        // Checked before the second round, so that a quit wrongly sent by the Stay button is not
        // mistaken for the real one.
        Assert.Equal(0, app.Quits);

        Press(m, Key.Escape);
        Screens.Click(m, quit.QuitButton);
        Assert.Equal(1, app.Quits);
    }

    [Fact]
    public void The_first_run_shows_the_tutorial_over_the_paused_match_and_skip_gives_the_match_back()
    {
        using var m = new MatchFixture(5, c => c.NbOfFood = 0, tutorial: true);
        var ui = m.Gm.uiManager;
        // Points the platform at the repository's content folder before Play, since the tutorial's
        // player is expected to be running right after it.
        m.World.Services.Set(PlatformInfo.ForContent(Path.Combine(Repo.Root, "content")));
        var me = m.Play();
        Assert.True(ui.IsTutorialOpen);
        Assert.Equal(0f, m.World.Time.TimeScale);
        // Game time and car position are noted while the time scale is 0; after 30 frames both
        // must be exactly the same, while the tutorial itself plays on.
        double gameTime = m.World.Time.TimeAsDouble;
        var at = me.transform.Position;
        m.Frames(30);
        Assert.Equal(gameTime, m.World.Time.TimeAsDouble);
        Assert.Equal(at, me.transform.Position);
        Assert.True(ui.Tutorial!.Player.isPlaying, ui.Tutorial.Player.errorMessage);

        // Escape skips it and does not also pause the run.
        Press(m, Key.Escape);
        Assert.False(ui.IsTutorialOpen);
        // Escape also opens the pause panel during a run, so one press must not be used twice.
        Assert.False(ui.Pause!.IsPaused);
        Assert.Equal(1f, m.World.Time.TimeScale);

        // A later run of the same first session shows it no more.
        m.Gm.goBackHome(0f, false);
        m.Play();
        Assert.False(ui.IsTutorialOpen);
    }

    [Fact]
    public void A_returning_player_gets_no_tutorial()
    {
        using var m = new MatchFixture(5, c => c.NbOfFood = 0, tutorial: true);
        // The tutorial is switched on as in the test before; the mark alone makes the difference.
        m.MarkPlayedBefore();
        m.Play();
        Assert.False(m.Gm.uiManager.IsTutorialOpen);
    }

    [Fact]
    public void Ending_the_run_from_the_pause_panel_wrecks_the_car_and_offers_the_continue()
    {
        using var m = new MatchFixture(5, c => c.NbOfFood = 0);
        // Marked as a returning player, so that no tutorial lies over the run and takes the Escape
        // meant for the pause panel.
        m.MarkPlayedBefore();
        m.Play();
        Press(m, Key.Escape);
        var pause = m.Gm.uiManager.Pause!;
        Assert.True(pause.IsPaused);
        Screens.Click(m, pause.ActionButton);

        Assert.False(pause.IsPaused);
        Assert.Equal(GameStatus.End, m.Gm.gameStatus);
        // The wrecked car has left the room, so the fixture finds no human car until the player
        // continues or starts anew.
        Assert.Null(m.Human);
        Assert.True(m.Gm.uiManager.ContinuePanel!.ActiveInHierarchy);
        Assert.Equal("RUN ENDED", m.Gm.uiManager.KnockedBy!.Content);
    }

    [Fact]
    public void The_end_screen_names_the_car_that_knocked_the_player_out()
    {
        using var m = new MatchFixture(5, c => c.NbOfFood = 0);
        m.MarkPlayedBefore();
        var me = m.Play();
        m.WaitOutProtection();
        var killer = m.Bots[0];
        killer.name = "Mango";
        // The kill is reported before the car is removed, because the removal ends the run and the
        // end screen must know the killer by then.
        m.Gm.RaiseCarKilled(killer, me);
        m.Room.removePlayer(me);
        Assert.Equal("KNOCKED OUT BY MANGO", m.Gm.uiManager.KnockedBy!.Content);
        m.Gm.goBackHome(0f, false);
        m.Play();
        // The next run must clear the name, or a run ended without a killer would still blame
        // Mango.
        Assert.Equal("", m.Gm.uiManager.KnockedBy.Content);
    }

    [Fact]
    public void Eating_shows_one_plus_label_per_burst_and_a_knock_out_shows_KO()
    {
        using var m = new MatchFixture(5, c => c.NbOfFood = 0);
        m.MarkPlayedBefore();
        var me = m.Play();
        var popups = m.Gm.uiManager.GameCanvas!.GetComponentInChildren<ScorePopups>()!;
        // Shown is a running count, so the test compares it with its value before the gains
        // instead of expecting a fixed number.
        int before = popups.Shown;
        // Five gains of one in successive frames belong to one burst: a single label reading +5,
        // not five labels reading +1.
        for (int i = 0; i < 5; i++)
        {
            me.increaseScore(1);
            m.Frames(1);
        }
        m.Seconds(0.5);
        Assert.Equal(before + 1, popups.Shown);
        Assert.Equal("+5", popups.LastText);

        // Raising the count is enough for the label; no car has to be knocked out here.
        me.stats!.killed++;
        m.Frames(1);
        Assert.Equal("KO!", popups.LastText);
    }

    [Fact]
    public void Plus_and_KO_labels_start_above_the_name_stagger_and_rise_without_covering_it()
    {
        using var m = new MatchFixture(5, c => c.NbOfFood = 0);
        m.MarkPlayedBefore();
        var me = m.Play();
        var popups = m.Gm.uiManager.GameCanvas!.GetComponentInChildren<ScorePopups>()!;
        // A gain, then a knock-out and another gain at once: three labels alive together.
        me.increaseScore(3);
        m.Seconds(0.4);
        me.stats!.killed++;
        me.increaseScore(2);
        m.Seconds(0.4);
        // Copied to a list at this moment, so the positions can be compared with those twenty
        // frames later.
        var first = popups.Live().ToList();
        Assert.True(first.Count >= 2, $"{first.Count} labels alive");
        for (int f = 0; f < 20; f++)
        {
            Assert.True(popups.TryAnchor(me, out var above));
            // The anchor lies one gap above the name, so taking the gap off gives the name's top
            // edge, which no label may cross.
            float nameTop = above.Y - ScorePopups.Gap;
            foreach (var (text, rect) in popups.Live())
                Assert.True(rect.Min.Y >= nameTop - 0.01f, $"'{text}' starts at {rect.Min.Y}, under the name's top {nameTop}");
            var live = popups.Live().Select(l => l.Rect).ToList();
            // Starting j at i + 1 compares each pair once and no label with itself. Either label
            // may be the upper one, and their boxes may overlap by up to 12 units.
            for (int i = 0; i < live.Count; i++)
                for (int j = i + 1; j < live.Count; j++)
                    Assert.True(live[i].Min.Y >= live[j].Max.Y - 12f || live[j].Min.Y >= live[i].Max.Y - 12f,
                        "two labels sit on each other");
            m.Frames(1);
        }
        // They rise: a label that is still shown stands higher than it was.
        var later = popups.Live().ToList();
        // Labels are matched by their text. Where none matches, FirstOrDefault gives a tuple whose
        // Text is null, and the pattern skips that label.
        foreach (var (text, rect) in later)
            if (first.FirstOrDefault(l => l.Text == text) is { Text: not null } was)
                Assert.True(rect.Min.Y > was.Rect.Min.Y, $"'{text}' did not rise");
        m.Seconds(1.0);
        Assert.Empty(popups.Live());
    }

    [Fact]
    public void A_new_label_starts_at_the_lowest_place_a_step_away_from_every_label_shown()
    {
        // With nothing shown a label starts at 0, and labels at 40 and 90 leave 0 free. One at 10
        // is too near, so the start moves to 10 + step. With labels at 20 and 20 + step, the first
        // candidate above 20 is taken as well, which leads to 20 + 2 × step.
        const float step = ScorePopups.StaggerStep;
        Assert.Equal(0f, ScorePopups.LowestStart([], step));
        Assert.Equal(0f, ScorePopups.LowestStart([40f, 90f], step));
        Assert.Equal(step + 10f, ScorePopups.LowestStart([10f], step), 3);
        Assert.Equal(20f + 2f * step, ScorePopups.LowestStart([20f, 20f + step], step), 3);
        // Offsets that float rounding puts a hair under a step apart settle at once, whatever they are.
        var random = new Random(5);
        // The fixed seed makes the 2000 cases the same at each run, so a failure can be repeated.
        for (int run = 0; run < 2000; run++)
        {
            // The upper bound is exclusive, so there are one to six labels.
            var offsets = new float[random.Next(1, 7)];
            for (int i = 0; i < offsets.Length; i++)
                offsets[i] = random.Next(3) == 0 ? i * step + (float)random.NextDouble() * 0.001f : (float)random.NextDouble() * 100f;
            // The result must stay a step away from each label, with 0.02 allowed because the
            // offsets made above can miss a whole step by up to 0.001.
            float start = ScorePopups.LowestStart(offsets, step);
            Assert.True(start >= 0f);
            foreach (float o in offsets)
                Assert.True(MathF.Abs(o - start) >= step - 0.02f, $"start {start} sits on a label at {o}");
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(14)]
    public void The_scoreboard_is_as_tall_as_its_lines(int cars)
    {
        using var m = new MatchFixture(5, c => c.NbOfFood = 0);
        m.Play();
        var list = new List<(string, int, bool)>();
        // Scores fall from 100 by one per car and the human comes last, so with 14 cars the player
        // ranks 14th, outside the ten lines.
        for (int i = 0; i < cars; i++)
            list.Add(("Car" + i, 100 - i, i == cars - 1));
        Screens.Arrange(m, list);
        var ui = m.Gm.uiManager;
        ui.UpdateScoreBoard();

        int lines = Math.Min(cars, 10);
        bool pinned = cars > 10; // the player is last: pinned below the ten only when outside them
        var board = ui.ScoreBoardRect!.Rect;
        var last = ui.rankLines[lines - 1].GetComponent<RectTransform>()!.CanvasBounds;
        var boardBox = ui.ScoreBoardRect.CanvasBounds;
        // With 3 or 7 cars the player already has a rank line, and a pinned one would show the
        // same car twice.
        Assert.Equal(pinned, ui.myLine!.ActiveSelf);
        if (pinned)
        {
            var own = ui.MyLineRect!.CanvasBounds;
            Assert.True(own.Max.Y <= last.Min.Y, "the player's own line sits under the last rank line");
            Assert.InRange(own.Min.Y - boardBox.Min.Y, 0f, 20f);
        }
        else
            Assert.InRange(last.Min.Y - boardBox.Min.Y, 0f, 20f);
        // Worked out: 3 cars give 40 + 78 + 14 = 132, 7 give 40 + 182 + 14 = 236, and 14 give 40 +
        // 260 + 38 + 14 = 352, where 38 is the gap and the pinned line.
        Assert.Equal(40f + lines * 26f + (pinned ? 12f + 26f : 0f) + 14f, board.Height, 2);
    }

    [Fact]
    public void At_full_tilt_the_sticks_knob_stays_inside_its_ring()
    {
        using var m = new MatchFixture(5, c => c.NbOfFood = 0);
        m.MarkPlayedBefore();
        m.Play();
        m.Input.SetPointerPosition(new Vector2(400f, 300f));
        // The button stays down while the pointer moves 300 pixels to the right, which makes it a
        // drag and not a second click.
        m.Input.SetMouseButton(MouseButton.Left, true);
        m.Frames(1);
        m.Input.SetPointerPosition(new Vector2(700f, 300f)); // far past the stick's radius
        m.Frames(2);

        var stick = Tools.getChildWithName(m.Gm.uiManager.GameCanvas!, "Joystick")!;
        var ring = Tools.getChildWithName(stick, "Base")!.GetComponent<RectTransform>()!.ScreenBounds;
        var knob = Tools.getChildWithName(stick, "Knob")!.GetComponent<RectTransform>()!.ScreenBounds;
        // The knob's farthest point is the distance between the centres plus its own radius; half
        // a pixel is allowed for rounding.
        float reach = (knob.Center - ring.Center).Length() + knob.Width / 2f;
        Assert.True(knob.Width > 0f);
        Assert.True(reach <= ring.Width / 2f + 0.5f, $"the knob reaches {reach:0.#} px from the centre of a ring of {ring.Width / 2f:0.#}");
        m.Input.SetMouseButton(MouseButton.Left, false);
    }

    /// <summary>
    /// Keeps values in memory, so reads and writes work as usual and only Save fails. It is both
    /// the settings and their status, so the game sees the failure on the very object it saves to.
    /// </summary>
    private sealed class FailingStore : IStoredSettings, IStorageStatus
    {
        private readonly MemoryStoredSettings _inner = new();

        public bool SaveFailing { get; private set; }

        public string? LastSaveError { get; private set; }

        public string Location => "/read-only/carena/settings.json";

        public bool HasKey(string key) => _inner.HasKey(key);

        public StoredValueKind GetKind(string key) => _inner.GetKind(key);

        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);

        public float GetFloat(string key, float defaultValue = 0) => _inner.GetFloat(key, defaultValue);

        [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(defaultValue))]
        public string? GetString(string key, string? defaultValue = null) => _inner.GetString(key, defaultValue);

        public void SetInt(string key, int value) => _inner.SetInt(key, value);

        public void SetFloat(string key, float value) => _inner.SetFloat(key, value);

        public void SetString(string key, string value) => _inner.SetString(key, value);

        public void DeleteKey(string key) => _inner.DeleteKey(key);

        public void DeleteAll() => _inner.DeleteAll();

        /// <summary>
        /// The failure is recorded here and not at construction, so the status reports trouble only
        /// once a save has been tried.
        /// </summary>
        public bool Save()
        {
            SaveFailing = true;
            LastSaveError = "Read-only file system";
            return false;
        }
    }

    [Fact]
    public void A_store_that_cannot_save_is_told_to_the_player_once()
    {
        var store = new FailingStore();
        using var m = new MatchFixture(5, c => c.NbOfFood = 0, settings: store);
        // The same object is registered as the status; a separate one would never learn of the
        // failed saves.
        m.World.Services.Set<IStorageStatus>(store);
        m.Frames(2); // the first writes fail
        var warning = m.Gm.uiManager.SaveWarning!;
        Assert.True(warning.Shown);
        Assert.True(warning.IsShowing);
        var text = Tools.getChildWithName(Tools.getChildWithName(warning.SceneObject, "Banner")!, "Text")!.GetComponent<Text>()!;
        Assert.Contains("/read-only/carena", text.Content);
        // Waits half a second beyond the display time, so the banner is surely gone before the
        // next failure.
        m.Seconds(SaveWarning.ShowSeconds + 0.5);
        Assert.False(warning.IsShowing);
        // Stores new figures so that another save is due while the store still fails.
        SaveManager.Instance!.SaveLastStats(new SessionStats(5f, 1, 1, 1, 0, 1, 0f, 0));
        m.Frames(2);
        Assert.False(warning.IsShowing, "the warning is shown once, not at every failed save");
    }
}
