using Carena.Engine.Hosting;
using Carena.Engine.Raylib;
using Carena.Engine.Scene;
using Carena.Engine.Services;
using Carena.Game;
using Korrin;

namespace Carena.Desktop;

/// <summary>Reads the command line, builds the world (<see cref="WorldBuilder"/>) and runs the game in its window (or headless).</summary>
public static class Launcher
{
    /// <summary>
    /// Read only for the default width and height, so a window without a size option follows
    /// WindowSettings itself.
    /// </summary>
    private static readonly WindowSettings WindowSettingsDefaults = new();

    /// <summary>Frame time of repeatable runs (screenshots, scripts, benchmarks, headless).</summary>
    public const double FixedFrameDelta = 1.0 / 60.0;

    /// <summary>Runs the program; returns its exit code (0 success, 1 no display, a data folder in use or a failed run, 2 bad command line, script, data folder or report path).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) =>
        Run(args, stdout, stderr, Environment.GetEnvironmentVariable);

    /// <summary>Runs the program with an environment lookup (for the display check).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?> getEnvironment)
    {
        Options options;
        InputScript? script = null;
        RunSummary? compareWith = null;
        string dataDir;
        string contentFolder;
        try
        {
            options = Options.Parse(args, getEnvironment);
            if (options.Help)
            {
                stdout.Write(Options.Usage);
                return 0;
            }
            if (options.Version)
            {
                stdout.WriteLine("carena " + ProgramVersion);
                return 0;
            }
            contentFolder = ContentFolderOf(options);
            if (options.VerifyFile is { } verify)
                return VerifyCommand.Run(verify, contentFolder, stdout, stderr);
            if (options.RecordRunsFolder is { } records)
                RecordFiles.Prepare(records);
            if (options.InputScript is { } path)
                script = InputScript.Load(path);
            if (options.ReportPath is { } report)
                ReportFile.Prepare(report);
            if (options.ScreenshotPath is { } shot)
                ReportFile.Prepare(shot, "--screenshot", "screenshot", leaveFile: false);
            if (options.FrameTimesPath is { } times)
                ReportFile.Prepare(times, "--frame-times", "frame times file", leaveFile: false);
            if (options.RecordDemoPath is { } demo)
                ReportFile.Prepare(demo, "--record-demo", "demo", leaveFile: false);
            if (options.PlotsDir is { } plots)
                SummaryPlots.Prepare(plots);
            if (options.ComparePath is { } compare)
                compareWith = RunsReport.ReadSummary(compare);
            dataDir = UserDataFolder.Create(UserDataFolder.Resolve(args));
        }
        catch (InputScriptException e)
        {
            stderr.WriteLine(e.Message);
            return 2;
        }
        catch (OptionsException e)
        {
            // One line that says what is wrong, and where the options are described.
            stderr.WriteLine(e.Message);
            stderr.WriteLine(Options.TryHelp);
            return 2;
        }
        catch (DataFolderException e)
        {
            stderr.WriteLine(e.Message);
            return 2;
        }
        if (!options.Headless && !DisplayCheck.CanOpen(getEnvironment))
        {
            stderr.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }

        DataFolderLock folderLock;
        try
        {
            folderLock = DataFolderLock.Acquire(dataDir, options.Headless ? "carena (headless run)" : "carena (window)");
        }
        catch (DataFolderInUseException e)
        {
            stderr.WriteLine(e.Message);
            return 1;
        }
        catch (DataFolderException e)
        {
            stderr.WriteLine(e.Message);
            return 2;
        }
        using (folderLock)
        {
            if (CrashReport.TakePending(dataDir) is { } crash)
                stderr.WriteLine($"The last run of Carena stopped on an error it did not expect; what happened is in {crash}.");
            CrashReport.ThrowWhenAsked(getEnvironment);
            return options.Runs is { } runs
                ? RunMany(options, runs, contentFolder, dataDir, compareWith, stdout, stderr)
                : RunOne(options, script, contentFolder, dataDir, stdout, stderr);
        }
    }

    /// <summary>The program's version: the repository's one version (Directory.Build.props), without a build suffix.</summary>
    public static string ProgramVersion { get; } = VersionOf(typeof(Launcher).Assembly);

    private static string VersionOf(System.Reflection.Assembly assembly)
    {
        string? info = System.Reflection.CustomAttributeExtensions
            .GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(assembly)?.InformationalVersion;
        if (string.IsNullOrEmpty(info))
            return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = info.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 ? info[..plus] : info;
    }

    /// <summary>The folder of the game's data files copied next to the program (what --content replaces).</summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    private static string ContentFolderOf(Options options)
    {
        if (options.ContentDir is not { } given)
            return ContentFolder;
        string full;
        try
        {
            full = Path.GetFullPath(given);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new OptionsException($"The option --content needs a folder, not '{given}': {Reasons.Of(e)}.");
        }
        if (!Directory.Exists(full))
            throw new OptionsException($"The option --content needs a folder that exists, not '{given}'.");
        return full;
    }

    private static int RunOne(Options options, InputScript? script, string contentFolder, string dataDir,
        TextWriter stdout, TextWriter stderr)
    {
        int seed = options.DrawsSeed ? Random.Shared.Next() : options.Seed;
        using var world = new World(seed);
        using var fileLog = FileLogSink.InFolder(dataDir);
        // Messages and progress go to standard error; standard output keeps the results.
        world.Log.AddSink(new ConsoleLogSink(stderr, stderr));
        world.Log.AddSink(fileLog);
        if (options.DrawsSeed)
            world.Log.Info($"This game's seed is {seed} (--seed {seed} starts the same match).");
        using var online = OnlineServices.Start(options, dataDir, world.Log, contentFolder);
        if (options.Headless)
            online.WaitForWarmUp(OnlineServices.HeadlessWarmUpWait);
        // An interactive game draws its A/B test groups at random; a headless or driven run draws them from its seed.
        int? abTestSeed = options.DrawsSeed ? Random.Shared.Next() : null;
        // An offline headless run plays over stored settings of its own in memory, as each match of --runs does: the
        // same seed plays the same match whatever the data folder kept (an A/B group, the server's names, records,
        // unlocked cars), and the run leaves the folder's settings file as it was, unopened.
        using var stored = options.Headless && online.Offline ? null : new BackgroundSaver(FileStoredSettings.InFolder(dataDir, world.Log));
        IStoredSettings store = stored is not null ? stored : new MemoryStoredSettings();
        var installation = InstallationOf(store, online, dataDir, options.Language, abTestSeed);
        WorldBuilder.Build(world, options.Headless ? WorldProfile.Headless(installation) : WorldProfile.Window(installation));
        // Every game keeps its journal, so each run's score can go to the board with its record; it starts before
        // the scene, keeping the stored settings the world starts from. --record-runs also writes the records.
        var journal = RunJournal.Start(world, contentFolder);
        if (options.RecordRunsFolder is { } recordsFolder)
            RecordFiles.WriteInto(journal, Path.GetFullPath(recordsFolder), world.Log);
        // Offline, each run's record waits in the data folder; the next game with a server sends it as an offline run.
        if (online.Offline)
            UnsentRuns.KeepFrom(journal, dataDir, world.Log);
        var content = MatchContent.Load(contentFolder, world.Log);
        var autopilot = options.Play ? new Autopilot() : null;
        IFrameHook? drive = autopilot is not null ? autopilot : script;
        // The arena benchmark holds the camera far out; a benchmark that a script takes through the screens keeps the game's view.
        if (options.BenchDrawFrames > 0 && script is null)
            drive = new BenchCamera(drive);
        drive = new JournalHook(drive, journal);
        int code;
        if (options.Headless)
            code = RunHeadless(world, content, options, drive, dataDir, stderr, online);
        else
        {
            var game = MatchScene.Build(world, content);
            journal.Attach(game);
            LogNames(game, online.Offline);
            code = RunWindow(world, game, options, drive, script is not null || autopilot is not null, stdout);
        }
        if (online.ServerAddress is { } server)
            UnsentRuns.SendAll(dataDir, store, server, contentFolder, world.Log);
        return code;
    }

    /// <summary>What this installation gives a player's world (the window's or a headless run's): the stored settings of
    /// the data folder, the kit's options with the server choice, the settings file, the content and data folders.</summary>
    /// <param name="language">The language of --language, or null for the desktop's locale.</param>
    /// <param name="abTestSeed">The seed of the A/B test group draws, or null for the world's seed.</param>
    internal static PlayerInstallation InstallationOf(IStoredSettings stored, OnlineServices online, string dataDir,
        string? language = null, int? abTestSeed = null)
    {
        // The kit's store is the installation's: the world builder gives the kit the profile's store.
        var kit = new KorrinOptions
        {
            BundleCacheFolder = Path.Combine(dataDir, "bundles"),
            Timeout = OnlineServices.RequestTimeout,
            ABTestSeed = abTestSeed,
            Version = static () => ProgramVersion,
        };
        if (language is not null)
            kit = kit with { SystemLanguage = () => language };
        return online.Installation(stored, dataDir, kit);
    }

    // Says when the bots first wear names from the server (fresh or cached), counted from the program's start.
    // Offline, names kept from an earlier start with a server are said to be just that.
    private static void LogNames(GameManager game, bool offline)
    {
        if (game.GetComponent<SaveManager>() is not { } save)
            return;
        var log = game.World.Log;
        void Applied(IReadOnlyList<string> names, bool fromCache)
        {
            save.RandomNamesApplied -= Applied;
            double seconds = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
            string source = offline ? "kept from an earlier start with a server"
                : fromCache ? "from the server (kept from an earlier start)" : "from the server";
            log.Info($"The bots wear {names.Count} names {source}, " +
                     $"{seconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)} s after the program started.");
        }
        save.RandomNamesApplied += Applied;
    }

    private static int RunHeadless(World world, MatchContent content, Options options, IFrameHook? drive,
        string dataDir, TextWriter stderr, OnlineServices online)
    {
        RunBoosts.Of(world).Forced = options.Boost;
        var run = new HeadlessRun(world, content, options.Seed, drive);
        if (online.Hosted)
            run.RecordStatus = online.RecordStatus;
        LogNames(run.Game, KorrinKit.Of(world).Options.Offline);
        double seconds = options.Seconds ?? Options.DefaultHeadlessSeconds;
        DemoRecorder? demo = null;
        if (options.RecordDemoPath is not null)
        {
            // The demo is the first run, up to the run's length; the loading screen and the tutorial come before it.
            demo = new DemoRecorder(run.Game, (float)seconds);
            run.AfterStep = demo.Sample;
            seconds += Autopilot.StartSeconds;
        }
        int steps = HeadlessRun.StepsFor(seconds);
        var report = run.Play(steps);
        if (demo is not null && options.RecordDemoPath is { } demoPath)
        {
            if (!demo.Done)
                demo.Sample();
            if (!TryWrite(() => File.WriteAllText(demoPath, demo.Clip.Write()), demoPath, stderr))
                return 2;
            world.Log.Info($"Demo of {demo.Clip.Length:0.#} s written to {Path.GetFullPath(demoPath)}");
        }
        string waited = run.StartUpFrames > 0
            ? $" (after {run.StartUpFrames} frames of no game time for the server's answers to the start)"
            : "";
        world.Log.Info(
            $"Carena (headless) ran {world.Time.FrameCount - run.StartUpFrames} frames and {world.Time.StepCount} physics steps, " +
            $"{world.Time.TimeAsDouble:0.###} s of game time in {report.WallSeconds:0.###} s{waited}. Data folder: {dataDir}");
        if (options.ReportPath is not { } path)
            return 0;
        if (!TryWrite(() => report.Write(path), path, stderr))
            return 2;
        world.Log.Info($"Report written to {Path.GetFullPath(path)}");
        return 0;
    }

    private static int RunMany(Options options, int runs, string contentFolder, string dataDir,
        RunSummary? compareWith, TextWriter stdout, TextWriter stderr)
    {
        var log = new EngineLog();
        using var fileLog = FileLogSink.InFolder(dataDir);
        log.AddSink(new ConsoleLogSink(stderr, stderr));
        log.AddSink(fileLog);
        var content = MatchContent.Load(contentFolder, log);
        int workers = Math.Min(options.Jobs ?? Environment.ProcessorCount, runs);
        double seconds = options.Seconds ?? Options.DefaultHeadlessSeconds;
        var set = new MatchRuns(content, contentFolder, options.Play, stderr) { Boost = options.Boost };
        long totalSteps = (long)HeadlessRun.StepsFor(seconds) * runs;
        bool terminal = ReferenceEquals(stderr, Console.Error) && !Console.IsErrorRedirected;
        MatchReport[] reports;
        double wall;
        try
        {
            (reports, wall) = RunProgress.Show(stderr, terminal, runs, totalSteps,
                progress => set.Play(options.Seed, runs, seconds, workers, progress));
        }
        catch (InvalidOperationException e)
        {
            log.Error(e.InnerException is { } inner ? $"{e.Message}\n{inner}" : e.Message);
            return 1;
        }
        var summary = RunSummary.From(reports);
        double simulated = reports.Sum(r => r.SimulatedSeconds);
        var all = new RunsReport
        {
            Runs = reports,
            Summary = summary,
            Timing = new RunTiming { WallSeconds = wall, Speedup = wall > 0 ? simulated / wall : 0, Workers = workers },
        };
        log.Info($"Carena (headless) ran {runs} runs of {seconds:0.###} s on {workers} worker(s) in {wall:0.###} s " +
                 $"({all.Timing.Speedup:0} times real time). Data folder: {dataDir}");
        if (compareWith is not null)
            SummaryTable.Compare(stdout, compareWith, options.ComparePath!, summary);
        else
            SummaryTable.Write(stdout, summary);
        if (options.PlotsDir is { } plots)
        {
            foreach (string chart in SummaryPlots.Write(plots, summary))
                log.Info($"Chart written to {Path.GetFullPath(chart)}");
        }
        if (options.ReportPath is { } path)
        {
            if (!TryWrite(() => all.Write(path), path, stderr))
                return 2;
            log.Info($"Report written to {Path.GetFullPath(path)}");
        }
        return 0;
    }

    private static bool TryWrite(Action write, string path, TextWriter stderr)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Cannot write the report {path}: {Reasons.Of(e)}.");
            return false;
        }
    }

    private static int RunWindow(World world, GameManager game, Options options, IFrameHook? drive, bool scripted,
        TextWriter stdout)
    {
        var size = options.WindowSize ?? (WindowSettingsDefaults.Width, WindowSettingsDefaults.Height);
        var settings = new WindowSettings
        {
            Width = size.Width,
            Height = size.Height,
            SizeGiven = options.WindowSize is not null,
            // Repeatable runs keep their size and remember nothing; a player's window fits the screen and is remembered.
            FitAndRemember = !options.Deterministic,
            // A recorded game keeps the real frame times (the record holds them), even when a script plays it.
            FixedFrameDelta = options.Deterministic && options.RecordRunsFolder is null ? FixedFrameDelta : null,
            StopAfterSeconds = options.Seconds,
            ScreenshotPath = options.ScreenshotPath is { } p ? Path.GetFullPath(p) : null,
            ScreenshotAt = options.ScreenshotAt,
            ReadDeviceInput = !scripted,
            BenchFrames = options.BenchDrawFrames,
        };
        var host = new WindowHost(world, settings, stdout) { Hook = drive };
        if (options.FrameTimesPath is not { } timesPath)
            return host.Run();
        var times = new FrameTimes();
        host.Times = times;
        // Deaths are noted on their frames: the explosions, and the player's kills.
        game.CarKilled += (killer, victim) =>
        {
            times.Mark("explosion");
            if (killer is { isBot: false })
                times.Mark("kill by the player");
            if (!victim.isBot)
                times.Mark("player's-death");
        };
        int code = host.Run();
        times.WriteCsv(timesPath, settings.FixedFrameDelta ?? 1.0 / 60.0);
        stdout.WriteLine(times.Summary(settings.FixedFrameDelta ?? 1.0 / 60.0));
        world.Log.Info($"Frame times written to {Path.GetFullPath(timesPath)}");
        return code;
    }
}
