/*
 * Follows the loading screen from the first frame until it is over: the percentage shown, the
 * dots, the blocked menu behind it and the rules that tidy authored steps. Watch samples the
 * percentage frame by frame, and the timing test checks windows of those samples. The fixtures are
 * made with loading switched on and without food, and the timings count from the fixture's start,
 * so extra frames before a measurement would shift the results.
 */
namespace Carena.Game.Tests.Frontend;

public sealed class LoadingTests
{
    // The shown percentage at each 60th of a second, until the screen ends or 3 s pass.
    private static (List<(double Time, string Shown)> Frames, double EndedAt) Watch(MatchFixture m)
    {
        var splash = m.Gm.uiManager.Splash!;
        var frames = new List<(double, string)>();
        double t = 1.0 / 60.0; // the fixture ran the first frame
        while (!splash.over && t < 3.0)
        {
            // The text is noted before the frame advances, so each time is paired with what was on
            // screen at that moment.
            frames.Add((t, splash.percentageText!.Content));
            m.Frames(1);
            t += 1.0 / 60.0;
        }
        // A screen that never ends gives NaN, which lies in no range and so fails the caller's
        // range check.
        return (frames, splash.over ? t : double.NaN);
    }

    [Fact]
    public void The_default_steps_show_0_then_climb_to_50_hold_and_reach_100_at_about_1_95_s_into_the_menu()
    {
        using var m = new MatchFixture(3, c => c.NbOfFood = 0, loading: true);
        Assert.True(SplashScreenManager.IsLoading(m.World));
        var (frames, ended) = Watch(m);

        // The default steps add up to 0.2 s wait + 0.5 s climb + 0.25 s wait + 1 s climb = 1.95 s.
        // The windows below keep clear of the turning points at 0.2, 0.7 and 0.95 s, so a frame
        // more or less does not matter.
        Assert.InRange(ended, 1.9, 2.0);
        Assert.All(frames.Where(f => f.Time < 0.19), f => Assert.Equal("0%", f.Shown));
        Assert.All(frames.Where(f => f.Time > 0.75 && f.Time < 0.93), f => Assert.Equal("50%", f.Shown));
        var climbing = frames.Where(f => f.Time > 1.0 && f.Time < 1.9).Select(f => int.Parse(f.Shown.TrimEnd('%'))).ToList();
        // Equal to its own sorted copy means that the percentage never falls back.
        Assert.Equal(climbing.OrderBy(p => p), climbing);
        Assert.InRange(climbing[0], 50, 60);
        Assert.InRange(climbing[^1], 90, 99);
        Assert.Equal(GameStatus.Menu, m.Gm.gameStatus);
        Assert.True(m.Gm.uiManager.MenuCanvas!.ActiveSelf);
        Assert.False(SplashScreenManager.IsLoading(m.World));
    }

    [Theory]
    [InlineData(0.999f, "99%", false)]
    [InlineData(0.5f, "50%", false)]
    [InlineData(1f, "100%", true)]
    public void A_progress_just_under_one_shows_99_and_does_not_end_the_screen(float value, string shown, bool over)
    {
        using var m = new MatchFixture(3, c => c.NbOfFood = 0, loading: true);
        var splash = m.Gm.uiManager.Splash!;
        // The percentage is cut to a whole number: 0.999 gives 99, so 100% appears only when the
        // screen really ends.
        splash.updatePercentage(value);
        Assert.Equal(shown, splash.percentageText!.Content);
        Assert.Equal(over, splash.over);
    }

    [Fact]
    public void The_loading_word_stays_centred_while_its_dots_cycle()
    {
        using var m = new MatchFixture(3, c => c.NbOfFood = 0, loading: true);
        var label = m.Gm.uiManager.Splash!.loadingText!;
        var centring = label.GetComponent<LoadingScreen.WordCentring>()!;
        float middle = label.RectTransform.Canvas!.RectTransform.CanvasBounds.Center.X;
        var lefts = new HashSet<float>();
        // Four looks half a second apart meet each of the four dot states once.
        for (int i = 0; i < 4; i++)
        {
            m.Seconds(0.5);
            Assert.True(centring.WordWidth > 0f);
            float left = label.RectTransform.CanvasBounds.Min.X;
            // Only the word's width is halved, not the whole label's, so the dots do not count
            // towards the centring.
            Assert.Equal(middle, left + centring.WordWidth / 2f, 1);
            lefts.Add(MathF.Round(left, 2));
        }
        Assert.Single(lefts); // the word does not move as the dots come and go
    }

    [Fact]
    public void The_dots_cycle_every_half_second_and_the_screen_takes_the_pointer_until_it_is_over()
    {
        using var m = new MatchFixture(3, c => c.NbOfFood = 0, loading: true);
        var label = m.Gm.uiManager.Splash!.loadingText!;
        // The menu's Play cannot be clicked through the loading screen, nor played with Enter.
        Screens.Click(m, m.Gm.uiManager.PlayButton);
        m.Input.SetKey(Engine.Input.Key.Enter, true);
        m.Frames(1);
        m.Input.SetKey(Engine.Input.Key.Enter, false);
        Assert.Null(m.Human);

        var seen = new List<string>();
        // Brings the clock to the first change of the dots, so that the four samples fall at the
        // same phase however many frames the clicks above took.
        while (m.World.Time.TimeAsDouble < 0.5)
            m.Frames(1);
        for (int i = 0; i < 4; i++)
        {
            seen.Add(label.Content);
            m.Seconds(0.5);
        }
        Assert.Equal(["LOADING.", "LOADING..", "LOADING...", "LOADING"], seen);
        // The same click that did nothing before now starts the run, which shows that it was the
        // loading screen that held it back.
        Screens.Click(m, m.Gm.uiManager.PlayButton);
        Assert.NotNull(m.Human);
    }

    /// <summary>
    /// Authored rows are wait, duration and total; expected rows have the starting percentage
    /// before the total. In the second case the step ending at 0.3 moves to the front, the other
    /// then starts at 0.3, and its total rises from 0.8 to 1.
    /// </summary>
    public static TheoryData<float[][], float[][]> Authored => new()
    {
        // An empty list gets the two default steps.
        { [], [[0.2f, 0.5f, 0f, 0.5f], [0.25f, 1f, 0.5f, 1f]] },
        // Sorted by total; each starts where the one before ends; the last ends at 100 %.
        { [[0f, 1f, 0.8f], [0.1f, 0.2f, 0.3f]], [[0.1f, 0.2f, 0f, 0.3f], [0f, 1f, 0.3f, 1f]] },
        // A single step keeps its total.
        { [[0f, 1f, 0.4f]], [[0f, 1f, 0f, 0.4f]] },
    };

    [Theory]
    [MemberData(nameof(Authored))]
    public void Authored_steps_are_sorted_chained_and_end_at_100(float[][] authored, float[][] expected)
    {
        var list = authored.Select(a => new SplashScreenManager.LoadingStep
            { waitingTime = a[0], duration = a[1], totalPercentage = a[2] }).ToList();
        // The rules change the list in place, even adding steps to an empty one, so the same list
        // is checked afterwards.
        SplashScreenManager.ApplyAuthoringRules(list);
        Assert.Equal(expected.Length, list.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], new[] { list[i].waitingTime, list[i].duration, list[i].startingPercentage, list[i].totalPercentage });
    }

    [Fact]
    public void A_single_step_below_100_still_ends_the_screen()
    {
        using var m = new MatchFixture(3, c =>
        {
            c.NbOfFood = 0;
            // The step stops at 60% after half a second; the end of the last step, not 100%, must
            // close the screen.
            c.LoadingSteps = [new SplashScreenManager.LoadingStep { waitingTime = 0f, duration = 0.5f, totalPercentage = 0.6f }];
        }, loading: true);
        m.Seconds(1);
        Assert.True(m.Gm.uiManager.Splash!.over);
    }
}
