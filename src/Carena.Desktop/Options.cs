using System.Globalization;

namespace Carena.Desktop;

/// <summary>The program's command-line options: the launch options the rest of the program reads.</summary>
/// <remarks>The command line is read by System.CommandLine (Options.CommandLine.cs); each value is then checked
/// here, so every message is the program's own.</remarks>
public sealed partial class Options
{
    /// <summary>Seconds of game time the headless loop runs when --seconds is not given.</summary>
    public const double DefaultHeadlessSeconds = 3.0;

    /// <summary>The folder for stored settings and the log, when given with --data-dir.</summary>
    public string? DataDir { get; private set; }

    /// <summary>The seed of the game's random numbers (0 unless --seed gives one).</summary>
    public int Seed { get; private set; }

    /// <summary>True when --seed was given.</summary>
    public bool SeedGiven { get; private set; }

    /// <summary>Seconds of the run's clock to run before closing, or null (the window runs until closed, headless runs 3 s).</summary>
    public double? Seconds { get; private set; }

    /// <summary>Run the loop without a window.</summary>
    public bool Headless { get; private set; }

    /// <summary>Where to write a PNG of the frame shown at <see cref="ScreenshotAt"/>, or null.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>Seconds of the run's clock (game time at normal speed) of the frame the screenshot captures (0: the first frame).</summary>
    public double ScreenshotAt { get; private set; }

    /// <summary>A file of timed input events to play, or null.</summary>
    public string? InputScript { get; private set; }

    /// <summary>The address of the kit's API server given with --server, or null when none was given or it is off.</summary>
    public Uri? ServerUrl { get; private set; }

    /// <summary>True when --server none (or KORRIN_SERVER_URL=none) turned the online services off.</summary>
    public bool ServerDisabled { get; private set; }

    /// <summary>The environment variable that names the kit's API server when --server is not given.</summary>
    public const string ServerVariable = "KORRIN_SERVER_URL";

    /// <summary>Where the server choice came from ("--server" or <see cref="ServerVariable"/>), or null: the game hosts its own.</summary>
    public string? ServerSource { get; private set; }

    /// <summary>Frames to measure with --bench-draw, or 0.</summary>
    public int BenchDrawFrames { get; private set; }

    /// <summary>Where the headless run writes its JSON report, or null.</summary>
    public string? ReportPath { get; private set; }

    /// <summary>The built-in autopilot presses Play and drives the player's car.</summary>
    public bool Play { get; private set; }

    /// <summary>Asked for the usage text.</summary>
    public bool Help { get; private set; }

    /// <summary>Asked for the program's version (--version or -V).</summary>
    public bool Version { get; private set; }

    /// <summary>With --headless: how many matches to run (seeds <see cref="Seed"/> onward), or null for one run as before.</summary>
    public int? Runs { get; private set; }

    /// <summary>Workers that play the runs side by side (default: the machine's cores).</summary>
    public int? Jobs { get; private set; }

    /// <summary>A folder to write the runs' summary into as PNG charts, or null.</summary>
    public string? PlotsDir { get; private set; }

    /// <summary>A report of earlier runs whose summary is printed beside this one's, or null.</summary>
    public string? ComparePath { get; private set; }

    /// <summary>The content folder given with --content (tuning, names, the kit's settings), or null for the copy beside the program.</summary>
    public string? ContentDir { get; private set; }

    /// <summary>The window's size given with --window (width, height), or null for the remembered or fitted size.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }

    /// <summary>With --headless --play: write a recorded demo of the first run to this file, or null.</summary>
    public string? RecordDemoPath { get; private set; }

    /// <summary>Where to write the time of every frame of a window run (CSV), or null.</summary>
    public string? FrameTimesPath { get; private set; }

    /// <summary>The language given with --language (a code such as fr, or a locale such as pt_BR), or null: the desktop's locale decides.</summary>
    public string? Language { get; private set; }

    /// <summary>--boost shield|magnet: every fresh run of a headless match starts with that boost (the balancing
    /// tool's way to measure what a boost does), or null.</summary>
    public Carena.Game.BoostKind? Boost { get; private set; }

    /// <summary>With --record-runs: the folder each run's record is written into (run-K.crun, K from 1), or null.</summary>
    public string? RecordRunsFolder { get; private set; }

    /// <summary>With --verify: a run's record to replay without a window, or null.</summary>
    public string? VerifyFile { get; private set; }

    /// <summary>Smallest window size --window takes.</summary>
    public const int MinWindowWidth = 640, MinWindowHeight = 360;

    /// <summary>Most runs one command may ask for.</summary>
    public const int MaxRuns = 100_000;

    /// <summary>Most workers one command may ask for.</summary>
    public const int MaxJobs = 1024;

    /// <summary>True when the run must repeat exactly (screenshot, script or autopilot): the world then gets a fixed frame time.</summary>
    public bool Deterministic => ScreenshotPath is not null || InputScript is not null || BenchDrawFrames > 0 || Play;

    /// <summary>True for a game a person plays in the window without --seed: each start then draws its own seed, so
    /// no two games begin alike. Headless and driven runs keep the given seed (0 by default) and repeat.</summary>
    public bool DrawsSeed => !Headless && !Deterministic && !SeedGiven;

    private void Check(bool atGiven)
    {
        if (atGiven && ScreenshotPath is null)
            throw new OptionsException("The option --at needs --screenshot PATH: it says when the screenshot is taken.");
        if (Headless && ScreenshotPath is not null)
            throw new OptionsException("The option --screenshot needs the window: leave out --headless.");
        if (Headless && BenchDrawFrames > 0)
            throw new OptionsException("The option --bench-draw measures the window: leave out --headless.");
        if (ReportPath is not null && !Headless)
            throw new OptionsException("The option --report describes a headless run: add --headless.");
        if (Play && InputScript is not null)
            throw new OptionsException("The option --play drives the car itself: leave out --input.");
        if (Boost is not null && !Headless)
            throw new OptionsException("The option --boost gives the headless runs a boost: add --headless.");
        if (Runs is not null && !Headless)
            throw new OptionsException("The option --runs plays headless matches: add --headless.");
        if (Runs is not null && InputScript is not null)
            throw new OptionsException("The option --runs plays with the autopilot (--play) or none: leave out --input.");
        if (Jobs is not null && Runs is null)
            throw new OptionsException("The option --jobs says how many of the --runs play side by side: add --runs N.");
        if (PlotsDir is not null && Runs is null)
            throw new OptionsException("The option --plots draws the summary of --runs: add --runs N.");
        if (ComparePath is not null && Runs is null)
            throw new OptionsException("The option --compare sets the summary of --runs beside another: add --runs N.");
        if (FrameTimesPath is not null && Headless)
            throw new OptionsException("The option --frame-times times the window's frames: leave out --headless.");
        if (WindowSize is not null && Headless)
            throw new OptionsException("The option --window sizes the window: leave out --headless.");
        if (RecordDemoPath is not null && (!Headless || !Play || Runs is not null))
            throw new OptionsException("The option --record-demo records a headless run of the autopilot: add --headless --play (without --runs).");
        if (RecordRunsFolder is not null && Runs is not null)
            throw new OptionsException("The option --record-runs records the runs of one game: leave out --runs.");
        if (VerifyFile is not null && (Headless || Runs is not null || RecordRunsFolder is not null || Play || InputScript is not null))
            throw new OptionsException("The option --verify replays a record on its own: leave out the options of a game.");
        if (Runs is { } n && (long)Seed + n - 1 > int.MaxValue)
            throw new OptionsException($"The seeds of --runs {n} from --seed {Seed} go past {int.MaxValue}.");
        if (ScreenshotPath is not null && Seconds is { } s && s < ScreenshotAt)
            throw new OptionsException(
                $"The screenshot at {ScreenshotAt.ToString(CultureInfo.InvariantCulture)} s comes after the end of the run " +
                $"(--seconds {s.ToString(CultureInfo.InvariantCulture)}).");
    }

    private void ParseServer(string text, string what)
    {
        if (string.Equals(text, "none", StringComparison.OrdinalIgnoreCase))
        {
            ServerDisabled = true;
            ServerUrl = null;
            return;
        }
        bool parsed = Uri.TryCreate(text, UriKind.Absolute, out var uri);
        // Checked first, so a password in the address is never repeated in a message.
        if (parsed && !string.IsNullOrEmpty(uri!.UserInfo))
            throw new OptionsException($"{what} takes an address without a user name or password in it.");
        if (!parsed || (uri!.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host))
            throw new OptionsException(
                $"{what} needs an http:// or https:// address, or the word none, not '{text}'.");
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            throw new OptionsException(
                $"{what} takes plain http:// only for a server on this machine; use https:// for {uri.Host}.");
        ServerUrl = uri;
        ServerDisabled = false;
    }

    private static string NonEmpty(string name, string text, string what) =>
        string.IsNullOrWhiteSpace(text) ? throw new OptionsException($"The option {name} needs {what}.") : text;

    private static string ParsePng(string name, string text)
    {
        NonEmpty(name, text, "a file path");
        if (!text.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new OptionsException($"The option {name} writes a PNG file: give a path ending in .png, not '{text}'.");
        return text;
    }

    // A language the kit knows by its code, locale or name; a typo is refused rather than quietly shown in English.
    private static Carena.Game.BoostKind ParseBoost(string name, string text) => text.Trim().ToLowerInvariant() switch
    {
        "shield" => Carena.Game.BoostKind.Shield,
        "magnet" => Carena.Game.BoostKind.Magnet,
        _ => throw new OptionsException($"The option {name} needs shield or magnet, not '{text}'."),
    };

    private static string ParseLanguage(string name, string text)
    {
        if (Korrin.Module.Language.LanguageConverter.TryParse(text, out _))
            return text.Trim();
        throw new OptionsException(
            $"The option {name} needs a language code such as en, fr or pt (or a locale such as pt_BR), not '{text}'.");
    }

    private static (int, int) ParseWindow(string name, string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) &&
            w >= MinWindowWidth && h >= MinWindowHeight && w <= 16384 && h <= 16384)
            return (w, h);
        throw new OptionsException(
            $"The option {name} needs a size WIDTHxHEIGHT of at least {MinWindowWidth}x{MinWindowHeight}, such as 1280x720, not '{text}'.");
    }

    private static int ParseInt(string name, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new OptionsException($"The option {name} needs a whole number, not '{text}'.");

    private static int ParseCount(string name, string text, int max, string what) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= 1 && v <= max
            ? v
            : throw new OptionsException(
                $"The option {name} needs {what} from 1 to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'.");

    private static int ParseFrames(string name, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v is > 0 and <= 10_000_000
            ? v
            : throw new OptionsException($"The option {name} needs a number of frames (1 or more), not '{text}'.");

    private static double ParseSeconds(string name, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= 0 && v <= 1e7
            ? v
            : throw new OptionsException($"The option {name} needs a number of seconds (0 or more), not '{text}'.");
}
