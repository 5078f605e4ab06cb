/*
 * Two timed input scripts are written to a temporary folder and fed, one after the other, to the
 * real program under a virtual X display. Each script saves its screenshots by full path into
 * artifacts/playtest, which is emptied first, and each run must exit with 0 and print no [error].
 * The second session runs on a copy of the content whose arena settings CrowdedContent rewrites.
 * The screenshots are loaded by name only after both sessions have ended, so a file name in a
 * script and its entry in the session lists must change together.
 */
using System.Text.Json;
using static Carena.Desktop.Tests.WindowProgram;

namespace Carena.Desktop.Tests;

/// <summary>Plays the play-test list in a real window and keeps a screenshot of each point only eyes can judge
/// (artifacts/playtest/ at the repository's root, replaced at every run); the rules themselves are tested headless
/// beside the screens.</summary>
/// <remarks>Two sessions: a new player's with the shipped tuning and the game's own server (menu, settings and language,
/// tutorial, a run, the summaries, the quit question, the hub with a board of one), and a crowded arena where the
/// player starts outside the ten and eats often (the pinned own line, the floating labels).</remarks>
[Collection(WindowProgram.Collection)]
public sealed class PlaytestWindowTests : IDisposable
{
    /// <summary>
    /// Positions as "x y" text, pasted as they stand after the word click in the scripts. When one
    /// of these controls moves on the screen, its numbers must follow, or the click lands elsewhere
    /// and the later steps are played on the wrong screen.
    /// </summary>
    private const string Cog = "1224 56";
    private const string LanguageButton = "740 415";
    private const string DeclineButton = "765 534";
    private const string StayButton = "744 425";
    private const string FriendsTab = "311 134";
    private const string AppsTab = "356 68";

    /// <summary>
    /// The .png names of the first script without their extension. A shot dropped from the script
    /// but kept here fails the closing loop; a shot added to the script alone is taken but not
    /// loaded.
    /// </summary>
    private static readonly string[] FirstSession =
    [
        "01-menu-carousel", "02-settings-language", "03-settings-switched-to-french", "04-tutorial",
        "05-match-own-line-lit", "06-pause-end-run-not-amber", "07-summary-first-run", "08-continue-offer",
        "09-summary-after-decline", "10-menu-after-the-summary", "11-quit-dialog", "12-hub-ranks-few",
        "13-hub-friends-nobody", "14-hub-apps-pictures",
    ];

    private static readonly string[] CrowdedSession =
        ["15-own-line-pinned-below-the-ten", "16-plus-labels-a", "17-plus-labels-b", "18-summary-new-best"];

    /// <summary>
    /// xUnit makes a new instance for each test, so the constructor and Dispose bracket one test,
    /// and the Guid keeps two runs on one machine out of each other's folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-playtest-" + Guid.NewGuid().ToString("N"));

    public PlaytestWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [WindowFact]
    public void The_play_test_list_is_played_through_in_the_window()
    {
        string xvfb = Xvfb();
        string shots = Path.Combine(RepoRoot(), "artifacts", "playtest");
        // Cleared before playing, so that a screenshot kept from an earlier run cannot stand in
        // for one this run did not take.
        if (Directory.Exists(shots))
            Directory.Delete(shots, recursive: true);

        string first = Path.Combine(_dir, "playtest.txt");
        // Each line holds a time in seconds and an action, and a step relies on the screen that
        // the earlier ones opened. Shifting one time therefore means checking those after it, and
        // the last must stay below --seconds: the final shot is at 32.4 and the program runs for
        // 33.
        File.WriteAllText(first, $"""
            # the menu: the carousel with the selected car's neighbours, padlocks, arrows outside; no names through it
            2.8 shot {shots}/01-menu-carousel.png
            # the settings panel with the language choice: the texts switch at once, then back
            3.0 click {Cog}
            3.5 shot {shots}/02-settings-language.png
            3.7 click {LanguageButton}
            4.1 shot {shots}/03-settings-switched-to-french.png
            4.3 click {LanguageButton}
            4.6 press Escape
            # the first run: the tutorial, then driving with the player's rank line lit in the ten
            5.0 click {PlayButton}
            6.4 shot {shots}/04-tutorial.png
            6.6 press Enter
            6.8 down W
            8.0 down D
            8.6 up D
            10.0 press Space
            13.0 shot {shots}/05-match-own-line-lit.png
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
            # home: Escape asks whether to quit; QUIT is not the accent button; STAY
            24.2 shot {shots}/10-menu-after-the-summary.png
            24.4 press Escape
            24.8 shot {shots}/11-quit-dialog.png
            25.2 click {StayButton}
            # the hub on a board that holds the player alone: the podium and its note, the friends tab, the apps
            25.8 click {RanksButton}
            28.0 shot {shots}/12-hub-ranks-few.png
            28.4 click {FriendsTab}
            29.8 shot {shots}/13-hub-friends-nobody.png
            30.2 click {AppsTab}
            32.4 shot {shots}/14-hub-apps-pictures.png
            """);
        var (code, output) = Run(xvfb, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", ProgramPath(),
            "--input", first, "--seconds", "33", "--data-dir", Path.Combine(_dir, "data"), "--seed", "5", "--language", "en"]);
        // Assert.True is used rather than Assert.Equal because it carries the program's output
        // into the failure message.
        Assert.True(code == 0, $"The program exited with {code}:\n{output}");
        Assert.DoesNotContain("[error]", output);
        // Holds because this session, unlike the crowded one, is started without --server none.
        Assert.Contains("API server hosted by the game", output);

        // The crowded session gets its own data folder, so nothing the first session saved there
        // carries over into it.
        string crowded = Path.Combine(_dir, "crowded.txt");
        // S goes down at 4.2 and is not released, while D and A are tapped for 0.4 s and 0.3 s.
        File.WriteAllText(crowded, $"""
            # fourteen bots that start with points on a small, rich arena: the player starts outside the ten and eats often
            2.8 click {PlayButton}
            4.0 press Enter
            4.2 down S
            5.0 shot {shots}/15-own-line-pinned-below-the-ten.png
            8.4 down D
            8.8 up D
            9.6 shot {shots}/16-plus-labels-a.png
            10.2 down A
            10.5 up A
            11.2 shot {shots}/17-plus-labels-b.png
            # ended with points: the summary says NEW BEST
            11.4 press Escape
            11.8 click {EndRunButton}
            12.6 shot {shots}/18-summary-new-best.png
            """);
        (code, output) = Run(xvfb, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", ProgramPath(),
            "--input", crowded, "--seconds", "13", "--data-dir", Path.Combine(_dir, "data-crowded"), "--seed", "5",
            "--server", "none", "--language", "en", "--content", CrowdedContent()]);
        Assert.True(code == 0, $"The crowded session exited with {code}:\n{output}");
        Assert.DoesNotContain("[error]", output);

        // The cast gives the joined collection expression its type, since foreach offers none for
        // it to take.
        foreach (string name in (string[])[.. FirstSession, .. CrowdedSession])
            Load(shots, name);
    }

    // The shipped content with a crowded arena: fourteen bots, a small square, many pellets.
    private string CrowdedContent()
    {
        // The tuning is changed in a copy, so that the folder beside the program stays as shipped
        // for other runs.
        string shipped = Path.Combine(Path.GetDirectoryName(ProgramPath())!, "content");
        string copy = Path.Combine(_dir, "content");
        foreach (string file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Without an overwrite flag this throws when the target exists, so the method can be
            // called once per test folder.
            File.Copy(file, target);
        }
        string tuning = Path.Combine(copy, "game", "match.json");
        // Edited as a node tree, so that only the four values below change and the rest of the
        // tuning passes through. If the arena object is missing, the test stops with an exception
        // instead of playing the wrong arena.
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(tuning))!;
        // Fourteen bots and the player make fifteen, the maxPlayers set below. More than ten are
        // needed for the player's line to fall outside the ten.
        json["arena"]!["minPlayers"] = 14;
        json["arena"]!["maxPlayers"] = 15;
        json["arena"]!["mapBounds"] = 40;
        json["arena"]!["nbOfFood"] = 1200;
        File.WriteAllText(tuning, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return copy;
    }
}
