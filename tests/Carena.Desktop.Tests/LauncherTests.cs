using Carena.Desktop;

namespace Carena.Desktop.Tests;

public sealed class LauncherTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-launcher-" + Guid.NewGuid().ToString("N"));
    private readonly List<Carena.Engine.Scene.World> _worlds = [];
    private readonly List<IDisposable> _disposables = [];

    public void Dispose()
    {
        foreach (var w in _worlds)
            w.Dispose();
        foreach (var d in _disposables)
            d.Dispose();
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_headless_run_uses_the_data_folder_and_reports_what_it_ran()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Offline: what is checked here is the folder and the report, not the hosted server's speed on a busy machine.
        int code = Launcher.Run(["--headless", "--data-dir", _dir, "--seconds", "1", "--seed", "7", "--server", "none"], output, error);
        Assert.Equal(0, code);
        // Headless, every frame runs one physics step of 0.02 s; what the run says goes to standard error.
        Assert.Contains("ran 50 frames and 50 physics steps", error.ToString());
        Assert.DoesNotContain("[error]", error.ToString());
        Assert.Equal("", output.ToString());
        Assert.Contains("ran 50 frames", File.ReadAllText(Path.Combine(_dir, "carena.log")));
    }

    [Fact]
    public void A_second_program_on_a_data_folder_in_use_names_the_holder_and_exits_1()
    {
        Directory.CreateDirectory(_dir);
        var output = new StringWriter();
        var error = new StringWriter();
        using (Carena.Engine.Services.DataFolderLock.Acquire(_dir, "carena (window)"))
        {
            int code = Launcher.Run(["--headless", "--data-dir", _dir, "--seconds", "1"], output, error);
            Assert.Equal(1, code);
            Assert.Contains($"is in use by carena (window), process {Environment.ProcessId}", error.ToString());
            Assert.DoesNotContain("physics steps", output.ToString());
        }
        // Once the first program has gone, the folder is free again.
        Assert.Equal(0, Launcher.Run(["--headless", "--data-dir", _dir, "--seconds", "1"], output, error));
    }

    [Fact]
    public void A_content_folder_given_on_the_command_line_is_the_one_read_and_named()
    {
        string content = Path.Combine(_dir, "my-content");
        Directory.CreateDirectory(Path.Combine(content, "game"));
        File.WriteAllText(Path.Combine(content, "game", "match.json"), """{ "players": { "speed": "fast" } }""");
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Launcher.Run(["--headless", "--server", "none", "--data-dir", Path.Combine(_dir, "data"), "--content", content,
            "--seconds", "0.1"], output, error);
        Assert.Equal(0, code);
        Assert.Contains($"'players.speed' in '{Path.Combine(content, "game", "match.json")}' must be a number", error.ToString());

        code = Launcher.Run(["--headless", "--content", Path.Combine(_dir, "nowhere")], output, error);
        Assert.Equal(2, code);
        Assert.Contains("--content needs a folder that exists", error.ToString());
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "Unknown option '--bogus'")]
    [InlineData(new[] { "--seed" }, "--seed needs a value")]
    [InlineData(new[] { "--seed", "many" }, "whole number, not 'many'")]
    [InlineData(new[] { "--seconds", "-1" }, "number of seconds")]
    [InlineData(new[] { "--data-dir", "--seed", "1" }, "--data-dir needs a value")]
    [InlineData(new[] { "--server", "ftp://example.com" }, "http:// or https:// address, or the word none")]
    [InlineData(new[] { "--server", "example.com/api" }, "http:// or https:// address")]
    [InlineData(new[] { "--server", "https://user:secret@example.com" }, "without a user name or password")]
    [InlineData(new[] { "--server", "http://example.com" }, "plain http:// only for a server on this machine")]
    [InlineData(new[] { "--at", "2" }, "--at needs --screenshot")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "ending in .png")]
    [InlineData(new[] { "--screenshot", "shot.png", "--headless" }, "needs the window")]
    [InlineData(new[] { "--screenshot", "shot.png", "--at", "5", "--seconds", "2" }, "comes after the end of the run")]
    [InlineData(new[] { "--bench-draw", "0" }, "number of frames (1 or more)")]
    [InlineData(new[] { "--headless=yes" }, "--headless takes no value")]
    [InlineData(new[] { "--play=yes" }, "--play takes no value")]
    [InlineData(new[] { "--report", "run.json" }, "--report describes a headless run: add --headless")]
    [InlineData(new[] { "--headless", "--report" }, "--report needs a value")]
    [InlineData(new[] { "--play", "--input", "s.txt" }, "--play drives the car itself: leave out --input")]
    [InlineData(new[] { "--window", "big" }, "--window needs a size WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "320x200" }, "of at least 640x360")]
    [InlineData(new[] { "--window", "1280x720", "--headless" }, "--window sizes the window: leave out --headless")]
    [InlineData(new[] { "--record-demo", "t.demo", "--headless" }, "--record-demo records a headless run of the autopilot")]
    [InlineData(new[] { "--language", "xx" }, "--language needs a language code such as en, fr or pt (or a locale such as pt_BR), not 'xx'")]
    [InlineData(new[] { "--language", "C" }, "--language needs a language code")]
    [InlineData(new[] { "--language", "frr_FR" }, "not 'frr_FR'")]
    [InlineData(new[] { "--language" }, "--language needs a value")]
    [InlineData(new[] { "--headless", "extra" }, "Unknown option 'extra'")]
    [InlineData(new[] { "--seed", "1", "2" }, "Unknown option '2'")]
    [InlineData(new[] { "--seed", "1", "--seed" }, "--seed needs a value")]
    [InlineData(new[] { "@args.txt" }, "Unknown option '@args.txt'")]
    [InlineData(new[] { "[diagram]", "--headless" }, "Unknown option '[diagram]'")]
    [InlineData(new[] { "--" }, "Unknown option '--'")]
    [InlineData(new[] { "--data-dir", "--" }, "--data-dir needs a value")]
    [InlineData(new[] { "--help=yes" }, "--help takes no value")]
    [InlineData(new[] { "--compare", "/proc/no-such-file", "--runs", "2", "--headless" }, "cannot be read: there is no such file.")]
    public void A_bad_command_line_is_refused_with_a_clear_message(string[] args, string message)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Launcher.Run(args, output, error);
        Assert.Equal(2, code);
        // One line that says what is wrong, then where the options are described; not the whole usage.
        string[] lines = error.ToString().TrimEnd('\n').Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.Contains(message, lines[0]);
        Assert.Equal("Try 'carena --help' for the options.", lines[1]);
        Assert.Equal("", output.ToString());
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("-V")]
    public void The_version_is_the_repositorys_one_version_everywhere_it_is_shown_or_sent(string option)
    {
        // The one place the version is set.
        string props = File.ReadAllText(Path.Combine(WindowProgram.RepoRoot(), "Directory.Build.props"));
        string version = System.Text.RegularExpressions.Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.NotEqual("", version);

        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, Launcher.Run([option], output, error));
        Assert.Equal($"carena {version}\n", output.ToString().Replace("\r\n", "\n"));
        Assert.Equal("", error.ToString());

        // The kit's version (the menu's label, the requests' app_version, the version patches) is the same.
        var world = InstallOn(Options.Parse(["--server", "none"]));
        Assert.Equal(version, Korrin.KorrinKit.Of(world).Options.Version());
        Assert.Equal(version, Carena.Game.PlatformInfo.VersionOf(world));
    }

    [Fact]
    public void The_help_lists_the_options_the_environment_the_data_folder_and_the_exit_codes()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, Launcher.Run(["--help"], output, error));
        string help = output.ToString();
        foreach (string text in new[]
                 {
                     "--data-dir PATH", "--headless", "--record-runs DIR", "--verify FILE", "-V, --version", "-h, --help",
                     "CARENA_DATA_DIR", "KORRIN_SERVER_URL", "CARENA_ADS", "CARENA_ANALYTICS",
                     "~/.local/share/carena", "Exit codes:", "  2  a bad command line",
                 })
            Assert.Contains(text, help);
        Assert.Equal("", error.ToString());
    }

    [Fact]
    public void Files_that_cannot_be_read_or_made_are_said_in_the_programs_words()
    {
        Directory.CreateDirectory(_dir);
        string plain = Path.Combine(_dir, "plain");
        File.WriteAllText(plain, "x");
        string notJson = Path.Combine(_dir, "runs.json");
        File.WriteAllText(notJson, "runs");
        foreach (var (args, said, code) in new[]
                 {
                     (new[] { "--headless", "--data-dir", plain }, $"Cannot create the data folder {plain}: a file of that name is in the way.", 2),
                     (new[] { "--headless", "--input", Path.Combine(_dir, "none.txt") }, "Cannot read the input script", 2),
                     (new[] { "--headless", "--runs", "2", "--compare", notJson }, "it is not valid JSON (line 1, character 1).", 2),
                 })
        {
            var error = new StringWriter();
            Assert.Equal(code, Launcher.Run(args, new StringWriter(), error));
            Assert.Contains(said, error.ToString());
            // Not the runtime's own texts.
            foreach (string raw in new[] { "already exists", "Could not find", "LineNumber", "invalid start of a value" })
                Assert.DoesNotContain(raw, error.ToString());
        }
    }

    [Fact]
    public void Good_options_are_kept_for_the_run()
    {
        var o = Options.Parse(["--server", "https://api.example.com/v1", "--screenshot", "a.png", "--at", "2.5", "--input", "s.txt"]);
        Assert.Equal(new Uri("https://api.example.com/v1"), o.ServerUrl);
        Assert.False(o.ServerDisabled);
        Assert.Equal(2.5, o.ScreenshotAt);
        Assert.True(o.Deterministic);
        Assert.Null(o.Seconds);

        var sized = Options.Parse(["--window", "1600x900"]);
        Assert.Equal((1600, 900), sized.WindowSize);
        Assert.False(sized.Deterministic);

        var recorded = Options.Parse(["--record-runs", "records", "--seed=4", "--seed", "5"]);
        Assert.Equal("records", recorded.RecordRunsFolder);
        // Given twice, the last value counts; --name=value is the same as --name value.
        Assert.Equal(5, recorded.Seed);
        Assert.Equal("run-3", Options.Parse(["--verify", "run-3"]).VerifyFile);

        var offline = Options.Parse(["--server", "none", "--headless"]);
        Assert.True(offline.ServerDisabled);
        Assert.Null(offline.ServerUrl);
        Assert.False(offline.Deterministic);
    }

    // A person's game in the window draws its own seed (no two games begin alike); every run that must repeat keeps its seed.
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--window", "1600x900" }, true)]
    [InlineData(new[] { "--seed", "0" }, false)]
    [InlineData(new[] { "--seed", "7" }, false)]
    [InlineData(new[] { "--headless" }, false)]
    [InlineData(new[] { "--play" }, false)]
    [InlineData(new[] { "--input", "s.txt" }, false)]
    [InlineData(new[] { "--screenshot", "a.png" }, false)]
    [InlineData(new[] { "--bench-draw", "100" }, false)]
    public void Only_a_game_played_by_hand_without_a_seed_draws_one(string[] args, bool draws)
    {
        Assert.Equal(draws, Options.Parse(args).DrawsSeed);
    }

    [Theory]
    [InlineData(new[] { "--language", "fr" }, "fr", "fr", "fr")]
    [InlineData(new[] { "--language=pt_BR.UTF-8" }, "pt_BR.UTF-8", "pt", "en")]
    [InlineData(new[] { "--language", "zh_CN" }, "zh_CN", "en", "en")]
    [InlineData(new[] { "--language", "French" }, "French", "fr", "fr")]
    public void The_language_option_overrides_the_desktops_locale_for_the_texts_and_the_requests(string[] args, string language,
        string textCode, string requestCode)
    {
        var options = Options.Parse([.. args, "--server", "none"]);
        Assert.Equal(language, options.Language);
        var world = InstallOn(options);
        var kit = Korrin.KorrinKit.Of(world);
        Assert.Equal(language, kit.Options.SystemLanguage());
        world.MakeCurrent();
        Assert.Equal(textCode, Korrin.Module.Language.LanguageConverter.GetSystemLanguageFormated());
        Assert.Equal(requestCode, Korrin.API.Request.WithCommonFields(null)["language"].Value);
    }

    [Fact]
    public void Without_the_language_option_the_desktops_locale_variables_decide()
    {
        var options = Options.Parse(["--server", "none"]);
        Assert.Null(options.Language);
        var world = InstallOn(options);
        Assert.Equal(Korrin.KorrinOptions.DefaultLanguage(), Korrin.KorrinKit.Of(world).Options.SystemLanguage());
        Assert.Equal(Korrin.Module.Language.LanguageConverter.LocaleFromEnvironment(Environment.GetEnvironmentVariable) ?? "",
            Korrin.KorrinOptions.DefaultLanguage());
    }

    private Carena.Engine.Scene.World InstallOn(Options options)
    {
        var host = new Carena.Engine.Hosting.HeadlessHost(seed: 1);
        _worlds.Add(host.World);
        Directory.CreateDirectory(_dir);
        var stored = new BackgroundSaver(Carena.Engine.Services.FileStoredSettings.InFolder(_dir, host.World.Log));
        _disposables.Add(stored);
        var online = OnlineServices.Start(options, _dir, host.World.Log);
        _disposables.Add(online);
        Carena.Game.WorldBuilder.Build(host.World,
            Carena.Game.WorldProfile.Headless(Launcher.InstallationOf(stored, online, _dir, options.Language)));
        return host.World;
    }

    [Fact]
    public void A_report_path_that_cannot_take_the_report_is_refused_before_the_run()
    {
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, "plain.txt");
        File.WriteAllText(file, "x");
        foreach (var (path, message) in new[]
                 {
                     (_dir, "is a folder"),
                     (Path.Combine(file, "report.json"), "cannot be written"),
                 })
        {
            var error = new StringWriter();
            int code = Launcher.Run(["--headless", "--report", path, "--data-dir", Path.Combine(_dir, "data")],
                new StringWriter(), error);
            Assert.Equal(2, code);
            Assert.Contains(message, error.ToString());
            Assert.False(File.Exists(Path.Combine(_dir, "data", "carena.log")), "the run must not have started");
        }
    }

    [Fact]
    public void A_screenshot_path_that_cannot_be_written_is_refused_before_the_run()
    {
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, "plain.txt");
        File.WriteAllText(file, "x");
        var error = new StringWriter();
        // Checked before the display is even looked for, so no window opens for a run whose picture would be lost.
        int code = Launcher.Run(["--screenshot", Path.Combine(file, "shot.png"), "--data-dir", Path.Combine(_dir, "data")],
            new StringWriter(), error, _ => null);
        Assert.Equal(2, code);
        Assert.Contains("The screenshot", error.ToString());
        Assert.Contains("cannot be written", error.ToString());
        Assert.DoesNotContain("No display", error.ToString());
        Assert.Empty(Directory.EnumerateFiles(_dir, "*.probe", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_recorded_demo_of_the_first_run_is_written_and_reads_back()
    {
        string demo = Path.Combine(_dir, "out", "first.demo");
        var output = new StringWriter();
        int code = Launcher.Run(["--headless", "--play", "--seconds", "6", "--seed", "11", "--server", "none",
            "--data-dir", Path.Combine(_dir, "data"), "--record-demo", demo], output, new StringWriter());
        Assert.True(code == 0, output.ToString());
        var clip = Carena.Game.DemoClip.Parse(File.ReadAllText(demo));
        Assert.InRange(clip.Length, 5.5f, 6.1f);
        Assert.Contains(clip.Cars, c => c.IsPlayer);
        Assert.NotEmpty(clip.Captions);
        Assert.Equal(clip.Camera.Count, (int)Math.Round(clip.Length * clip.Rate) + 1);
    }

    [Fact]
    public void A_bad_input_script_stops_the_program_before_it_starts()
    {
        Directory.CreateDirectory(_dir);
        string script = Path.Combine(_dir, "bad.txt");
        File.WriteAllText(script, "0.5 down Space\n1.0 jump Space\n");
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Launcher.Run(["--headless", "--input", script, "--data-dir", Path.Combine(_dir, "data")], output, error);
        Assert.Equal(2, code);
        Assert.Contains("line 2", error.ToString());
        Assert.Contains("unknown action 'jump'", error.ToString());
        Assert.Equal("", output.ToString());
        Assert.False(File.Exists(Path.Combine(_dir, "data", "carena.log")));
    }

    [Fact]
    public void Without_a_display_the_window_is_not_opened_and_the_run_fails_with_the_reason()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Launcher.Run(["--data-dir", _dir, "--seconds", "1"], output, error, static _ => null);
        Assert.Equal(1, code);
        Assert.Contains("No display found: set DISPLAY or run under xvfb-run", error.ToString());
    }
}
