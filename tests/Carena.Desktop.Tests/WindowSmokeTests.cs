/*
 * Launches the built program as a separate process and judges it from outside: by its exit code,
 * its console output, the files it wrote and the pixels of its screenshots. The session tests
 * write a timed input script, run it through WindowProgram.Run over a copied content folder with
 * changed player limits, then count amber pixels in fixed rectangles to tell which screen was
 * showing. Clicks and rectangles both assume the 1280 x 720 layout, so moving a control means
 * changing the button constants and the rectangles here together.
 */
using System.Text.Json;
using Carena.Desktop;
using static Carena.Desktop.Tests.WindowProgram;
using StbImageSharp;

namespace Carena.Desktop.Tests;

/// <summary>Runs the built program in a real window on a virtual display, through its screens as a new player would,
/// and looks at what it drew.</summary>
/// <remarks>The screenshots of the full session are kept in artifacts/window-test/ at the repository's root.</remarks>
[Collection(WindowProgram.Collection)]
public sealed class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives every case its own
    /// folder, and settings saved by one cannot reach another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-window-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Plays one long session and then inspects it afterwards: the steps depend on each other, so a
    /// click that misses shows up as a wrong screen in a later screenshot.
    /// </summary>
    [WindowFact]
    public void A_new_player_goes_from_the_loading_screen_through_a_run_to_the_catalogue_and_a_continue_offer()
    {
        string xvfb = Xvfb();
        string shots = Path.Combine(RepoRoot(), "artifacts", "window-test");
        // Screenshots left by an earlier run would satisfy the File.Exists checks below even if
        // this run wrote none.
        if (Directory.Exists(shots))
            Directory.Delete(shots, recursive: true);
        string script = Path.Combine(_dir, "session.txt");
        // Each step is a time in seconds followed by an action. The gaps leave room for screens to
        // change, so moving one step means checking those after it, and the last one (25.6) must
        // stay below the 26 passed as --seconds.
        File.WriteAllText(script, $"""
            # loading screen, then the menu: the name field, then Play
            1.0 shot {shots}/1-loading.png
            2.6 shot {shots}/2-menu.png
            3.0 click {NameField}
            3.2 type Tester
            3.4 press Enter
            3.8 click {PlayButton}
            # the first run's tutorial, skipped with Enter
            5.0 shot {shots}/3-tutorial.png
            5.4 press Enter
            # ten seconds of driving: ahead, turns, a boost
            5.6 down W
            6.5 down D
            7.4 up D
            8.5 down A
            9.2 up A
            10.0 press Space
            12.0 down D
            12.8 up D
            13.5 press Space
            15.0 shot {shots}/4-match.png
            15.6 up W
            # end the run from the pause panel: the first run ever ends in the catalogue
            15.8 press Escape
            16.3 shot {shots}/5-pause.png
            16.6 click {EndRunButton}
            19.4 shot {shots}/6-catalogue.png
            19.8 press Right
            20.4 press Right
            21.0 shot {shots}/7-catalogue-paged.png
            21.4 press Left
            # back to the menu, a second run, ended the same way: now the continue offer
            22.0 click {BackButton}
            22.8 click {PlayButton}
            24.0 press Escape
            24.5 click {EndRunButton}
            25.6 shot {shots}/8-continue.png
            """);
        // Two bots far away in the big arena: nothing should end the drive before the script does.
        string content = TestContent(minPlayers: 2, maxPlayers: 3);
        // The folder does not exist yet, so the program starts without saved settings; the
        // tutorial and the catalogue after the first run depend on that.
        string data = Path.Combine(_dir, "data");

        // Run replaces -a with -n and a free display number. The value after -s configures the
        // virtual screen, and its size must match the 1280 x 720 that Load asserts. What follows
        // ProgramPath() goes to the program itself.
        var (code, output) = Run(xvfb, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", ProgramPath(),
            "--input", script, "--seconds", "26", "--data-dir", data, "--content", content, "--seed", "3", "--server", "none"]);

        Assert.True(code == 0, $"The program exited with {code}:\n{output}");
        string[] names = ["1-loading", "2-menu", "3-tutorial", "4-match", "5-pause", "6-catalogue", "7-catalogue-paged", "8-continue"];
        // Checked before loading, so that a missing image fails with the program's output instead
        // of a bare file exception from Load.
        foreach (string n in names)
            Assert.True(File.Exists(Path.Combine(shots, n + ".png")), $"No screenshot {n}.png:\n{output}");
        var loading = Load(shots, "1-loading");
        var menu = Load(shots, "2-menu");
        var match = Load(shots, "4-match");
        var catalogue = Load(shots, "6-catalogue");
        var offer = Load(shots, "8-continue");

        Assert.True(Colours(menu) > 100, $"The menu has only {Colours(menu)} colours: the scene was not drawn.");
        // The loading screen's amber bar, and no Play button yet; then the menu's Play.
        Assert.True(CountAmber(loading, 400, 385, 880, 415) > 1000, "No loading bar on the loading screen.");
        // The rectangle surrounds PlayButton (640, 588) and holds 340 x 75 = 25,500 pixels. Below
        // 500 amber ones, under 2 %, counts as no button; above 10,000, about 39 %, counts as the
        // filled button. The wide gap between the limits leaves room for text and stray amber
        // details.
        Assert.True(CountAmber(loading, 470, 550, 810, 625) < 500, "The menu shows through the loading screen.");
        Assert.True(CountAmber(menu, 470, 550, 810, 625) > 10000, "The menu has no Play button.");
        // The match: Play gone, the boost ring at the bottom right.
        Assert.True(CountAmber(match, 470, 550, 810, 625) < 500, "The Play button is still on screen: Play was not pressed.");
        // The limit is low for a 150 x 150 rectangle (300 of 22,500 pixels) because a ring covers
        // little of its square.
        Assert.True(CountAmber(match, 1090, 530, 1240, 680) > 300, "No boost button at the bottom right: the HUD is not shown.");
        // The catalogue's Back button, and the continue offer's amber CONTINUE button.
        Assert.True(CountAmber(catalogue, 520, 640, 760, 700) > 5000, "No catalogue (its Back button) after the first run.");
        // The rectangle holds 220 x 60 = 13,200 pixels, so more than a third of it must be amber.
        Assert.True(CountAmber(offer, 405, 505, 625, 565) > 5000, "No continue offer after the second run.");

        // The name typed in the menu was kept, and the runs were counted.
        string settings = File.ReadAllText(Path.Combine(data, "settings.json"));
        // Read after the process has ended, so this proves that the typed name reached the disk
        // and not just the menu's field.
        Assert.Contains("Tester", settings);
        Assert.Contains("Screenshot saved", output);
        Assert.DoesNotContain("ALSA", output);
    }

    /// <summary>
    /// Clicks the same pixels as the English session, so it also fails if a translated text pushes
    /// a button away from its place. The output is searched for error lines and for mentions of the
    /// translation file, which a screenshot might not reveal.
    /// </summary>
    [WindowFact]
    public void In_French_the_same_session_reaches_every_screen_without_an_error()
    {
        string xvfb = Xvfb();
        // A folder of its own keeps these images beside those of the English session; either test
        // deletes just its own folder.
        string shots = Path.Combine(RepoRoot(), "artifacts", "window-test-fr");
        if (Directory.Exists(shots))
            Directory.Delete(shots, recursive: true);
        string script = Path.Combine(_dir, "session-fr.txt");
        File.WriteAllText(script, $"""
            2.6 shot {shots}/1-menu.png
            2.8 click {PlayButton}
            4.0 press Enter
            4.2 down W
            6.0 shot {shots}/2-match.png
            6.2 up W
            6.4 press Escape
            6.8 shot {shots}/3-pause.png
            7.0 click {EndRunButton}
            9.8 shot {shots}/4-catalogue.png
            10.2 click {BackButton}
            11.0 click {PlayButton}
            12.2 press Escape
            12.6 click {EndRunButton}
            13.8 shot {shots}/5-end.png
            """);
        string content = TestContent(minPlayers: 2, maxPlayers: 3);
        // The last step of the script is at 13.8, so 14 seconds leave just enough time for its
        // screenshot.
        var (code, output) = Run(xvfb, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", ProgramPath(), "--input", script,
            "--seconds", "14", "--data-dir", Path.Combine(_dir, "data"), "--content", content, "--seed", "3", "--server", "none",
            "--language", "fr"]);

        Assert.True(code == 0, $"The program exited with {code}:\n{output}");
        Assert.DoesNotContain("[error]", output);
        Assert.DoesNotContain("Translation.json", output);
        var menu = Load(shots, "1-menu");
        var match = Load(shots, "2-match");
        var catalogue = Load(shots, "4-catalogue");
        var end = Load(shots, "5-end");
        Assert.True(File.Exists(Path.Combine(shots, "3-pause.png")), output);
        Assert.True(CountAmber(menu, 470, 550, 810, 625) > 10000, "No JOUER button in the French menu.");
        Assert.True(CountAmber(match, 1090, 530, 1240, 680) > 300, "No boost button: the French HUD is not shown.");
        Assert.True(CountAmber(catalogue, 520, 640, 760, 700) > 5000, "No French catalogue after the first run.");
        Assert.True(CountAmber(end, 405, 505, 625, 565) > 5000, "No French continue offer after the second run.");
    }

    /// <summary>
    /// The screenshot is due at 20 seconds but the script quits at about 3, so the run ends with
    /// its request unmet. That has to be reported as exit code 1, since a caller relying on the
    /// image would otherwise take the early exit for success.
    /// </summary>
    [WindowFact]
    public void Quitting_before_the_screenshot_exits_1_saying_that_no_screenshot_was_taken()
    {
        string xvfb = Xvfb();
        string script = Path.Combine(_dir, "quit.txt");
        // Escape in the menu asks whether to quit; Enter says yes.
        File.WriteAllText(script, "2.6 press Escape\n3.0 press Enter\n");
        string shot = Path.Combine(_dir, "late.png");

        var (code, output) = Run(xvfb, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", ProgramPath(),
            "--input", script, "--screenshot", shot, "--at", "20", "--data-dir", Path.Combine(_dir, "data"), "--server", "none"]);

        Assert.Equal(1, code);
        Assert.Contains("No screenshot was taken", output);
        Assert.False(File.Exists(shot));
    }

    /// <summary>
    /// Three runs in order over one data folder: the first stores its size, the second is given
    /// none and must find it there, and the third names a size that overrides the stored one.
    /// </summary>
    [WindowFact]
    public void The_window_comes_back_at_the_size_it_was_closed_at_and_is_fitted_to_a_smaller_screen()
    {
        string xvfb = Xvfb();
        string data = Path.Combine(_dir, "data");
        // The array keeps its -a for all three runs, because Run builds a new argument list each
        // time and puts a new display number in its place.
        string[] screen = ["-a", "-s", "-screen 0 1280x720x24", "dotnet", ProgramPath(), "--data-dir", data, "--server", "none",
            "--seconds", "1.5"];

        var (first, firstOutput) = Run(xvfb, [.. screen, "--window", "1024x576"]);
        Assert.True(first == 0, firstOutput);
        Assert.Contains("Window: 1024x576.", firstOutput);
        var (second, secondOutput) = Run(xvfb, screen);
        Assert.True(second == 0, secondOutput);
        Assert.Contains("Window: 1024x576, as remembered from the last run.", secondOutput);

        // A window asked bigger than the 1280 x 720 screen shrinks to fit it, keeping its shape.
        var (third, thirdOutput) = Run(xvfb, [.. screen, "--window", "1920x1080"]);
        Assert.True(third == 0, thirdOutput);
        Assert.Contains("(fitted to the 1280x720 screen)", thirdOutput);
    }

    /// <summary>
    /// A plain Theory, not a WindowTheory: dotnet is started directly, so the test needs no
    /// xvfb-run and is not skipped without it. Run removes DISPLAY and WAYLAND_DISPLAY from the
    /// child's environment, so a developer's own desktop is not used; the true case then sets
    /// DISPLAY to an unused number such as :77.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_display_that_opens_the_program_exits_with_the_reason_and_does_not_crash(bool absentDisplay)
    {
        // No DISPLAY at all, or a DISPLAY naming a display no server answers on.
        var (code, output) = Run("dotnet", [ProgramPath(), "--data-dir", Path.Combine(_dir, "data"), "--seconds", "1"],
            unsetDisplay: true, display: absentDisplay ? AbsentDisplay() : null);
        Assert.Equal(1, code);
        Assert.Contains("No display found: set DISPLAY or run under xvfb-run", output);
        Assert.DoesNotContain("GLFW", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Copies the shipped content into the test's folder and changes the player limits in the copy,
    /// so the build output stays untouched for other tests. Call it once per test: File.Copy throws
    /// when the target exists.
    /// </summary>
    private string TestContent(int minPlayers, int maxPlayers)
    {
        string shipped = Path.Combine(Path.GetDirectoryName(ProgramPath())!, "content");
        string copy = Path.Combine(_dir, "content");
        foreach (string file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // The file is parsed and written back whole, so its other settings keep their values. A
        // missing "arena" object makes the assignments below throw, which stops the test before
        // the program starts.
        string tuning = Path.Combine(copy, "game", "match.json");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(tuning))!;
        json["arena"]!["minPlayers"] = minPlayers;
        json["arena"]!["maxPlayers"] = maxPlayers;
        File.WriteAllText(tuning, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return copy;
    }

    /// <summary>
    /// Counts distinct colours by packing the three bytes of a pixel into one int, so that FF, B0,
    /// 00 becomes 0xFFB000. An empty or evenly filled window gives a handful, a drawn scene with
    /// shading gives many.
    /// </summary>
    private static int Colours(ImageResult image)
    {
        var colours = new HashSet<int>();
        for (int i = 0; i < image.Data.Length; i += 3)
            colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        return colours.Count;
    }

    // Pixels of the accent colour #FFB000 (within a small tolerance) in a window rectangle, top-left origin.
    private static int CountAmber(ImageResult image, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        // The right and bottom edges are excluded, so a rectangle holds (x1 - x0) * (y1 - y0)
        // pixels. It must lie inside the image, as nothing here clips it.
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                // Rows are stored one after another with three bytes per pixel: at width 1280,
                // pixel (640, 588) starts at (588 * 1280 + 640) * 3 = 2,259,840.
                int i = (y * image.Width + x) * 3;
                // Accepts red from 232, green from 153 to 199 and blue up to 39, which lets
                // slightly shaded amber through but not white, whose green and blue are too high.
                if (Math.Abs(image.Data[i] - 0xFF) < 24 && Math.Abs(image.Data[i + 1] - 0xB0) < 24 && image.Data[i + 2] < 40)
                    n++;
            }
        return n;
    }

}
