using static Carena.Desktop.Tests.WindowProgram;

namespace Carena.Desktop.Tests;

/// <summary>Plays the play-test list in a real window with the shipped tuning and keeps a screenshot of each point
/// only eyes can judge (artifacts/playtest/ at the repository's root, replaced at every run); the rules themselves are
/// tested headless beside the screens.</summary>
[Collection(WindowProgram.Collection)]
public sealed class PlaytestWindowTests : IDisposable
{
    private const string Cog = "1224 56";
    private const string LanguageButton = "740 415";
    private const string DeclineButton = "765 534";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-playtest-" + Guid.NewGuid().ToString("N"));

    public PlaytestWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_play_test_list_is_played_through_in_the_window()
    {
        string xvfb = Xvfb();
        string shots = Path.Combine(RepoRoot(), "artifacts", "playtest");
        if (Directory.Exists(shots))
            Directory.Delete(shots, recursive: true);
        string script = Path.Combine(_dir, "playtest.txt");
        File.WriteAllText(script, $"""
            # the menu: the carousel with the selected car's neighbours, padlocks, arrows outside; no names through it
            2.8 shot {shots}/01-menu-carousel.png
            # the settings panel with the language choice: the texts switch at once, then back
            3.0 click {Cog}
            3.5 shot {shots}/02-settings-language.png
            3.7 click {LanguageButton}
            4.1 shot {shots}/03-settings-switched-to-french.png
            4.3 click {LanguageButton}
            4.6 press Escape
            # the first run: the tutorial, then driving with the scoreboard's own line lit in the ten
            5.0 click {PlayButton}
            6.4 shot {shots}/04-tutorial.png
            6.6 press Enter
            6.8 down W
            8.0 down D
            8.6 up D
            10.0 press Space
            13.0 shot {shots}/05-match-own-line-and-labels.png
            13.2 up W
            # End run: the 2 s summary, then (the first run) the catalogue
            13.4 press Escape
            13.8 shot {shots}/06-pause-end-run-not-amber.png
            14.0 click {EndRunButton}
            14.8 shot {shots}/07-summary-first-run.png
            17.6 click {BackButton}
            # a second run ended at once: the continue offer, declined: the same summary
            18.4 click {PlayButton}
            19.6 press Escape
            20.0 click {EndRunButton}
            21.0 shot {shots}/08-continue-offer.png
            21.2 click {DeclineButton}
            21.8 shot {shots}/09-summary-after-decline.png
            # home: Escape asks whether to quit; QUIT is not the accent button
            24.2 shot {shots}/10-menu-after-the-summary.png
            24.4 press Escape
            24.8 shot {shots}/11-quit-dialog.png
            """);

        var (code, output) = Run(xvfb, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", ProgramPath(),
            "--input", script, "--seconds", "25.2", "--data-dir", Path.Combine(_dir, "data"), "--seed", "5", "--server", "none",
            "--language", "en"]);

        Assert.True(code == 0, $"The program exited with {code}:\n{output}");
        Assert.DoesNotContain("[error]", output);
        foreach (string name in (string[])["01-menu-carousel", "02-settings-language", "03-settings-switched-to-french",
                     "04-tutorial", "05-match-own-line-and-labels", "06-pause-end-run-not-amber", "07-summary-first-run",
                     "08-continue-offer", "09-summary-after-decline", "10-menu-after-the-summary", "11-quit-dialog"])
            Load(shots, name);
    }
}
