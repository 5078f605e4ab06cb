using System.CommandLine;
using System.CommandLine.Parsing;

namespace Carena.Desktop;

// The command line's syntax, read by System.CommandLine: which options there are, which take a value, their
// short names. Every value is read as text and checked by Options itself, so the messages stay the program's
// own; the parser's built-in help, version, directives and response files are left out.
public sealed partial class Options
{
    /// <summary>The line that follows a message about a bad command line.</summary>
    public const string TryHelp = "Try 'carena --help' for the options.";

    /// <summary>The usage text.</summary>
    public const string Usage =
        "Usage: carena [options]\n" +
        "  --data-dir PATH      folder for stored settings and the log\n" +
        "  --seed N             seed of the game's random numbers\n" +
        "  --seconds S          run S seconds, then exit (headless default 3)\n" +
        "  --headless           run the match without a window, one 0.02 s physics step per frame, flat out\n" +
        "  --screenshot PATH    write a PNG of the frame shown at --at seconds, then exit\n" +
        "  --at SECONDS         when the screenshot is taken (default 0: the first frame)\n" +
        "  --input SCRIPT       play timed input events from a file (lines such as '1.5 down Space')\n" +
        "  --server URL|none    the kit's API server (an http or https address), or none for offline\n" +
        "                       (default: $KORRIN_SERVER_URL, else a server the game hosts itself)\n" +
        "  --bench-draw FRAMES  measure drawing speed and allocations over FRAMES frames, then exit\n" +
        "  --report PATH        with --headless: write a JSON report of the run (cars, food, kills, scores)\n" +
        "  --play               the autopilot presses Play and drives your car, run after run\n" +
        "  --runs N             with --headless: N matches, seeds --seed to --seed + N - 1, one summary\n" +
        "  --jobs J             with --runs: matches played side by side (default: the machine's cores)\n" +
        "  --plots DIR          with --runs: write the summary as PNG charts into DIR\n" +
        "  --compare FILE       with --runs: print an earlier report's summary beside this one's\n" +
        "  --record-runs DIR    write each run's record into DIR (run-1.crun, run-2.crun ...)\n" +
        "  --verify FILE        replay a run's record without a window and print the verdict as JSON\n" +
        "  --content DIR        read the tuning, bot names and kit settings from DIR (default: beside the program)\n" +
        "  --window WxH         open the window at W x H pixels (default: the remembered size, fitted to the screen)\n" +
        "  --record-demo PATH   with --headless --play: record the first run as a demo (the tutorial's format)\n" +
        "  --frame-times PATH   write the time of every frame of the window run as CSV and print a summary\n" +
        "  --boost KIND         with --headless: every run starts with the boost shield or magnet\n" +
        "  --language CODE      the texts' language: en, fr, pt ... or a locale such as pt_BR\n" +
        "                       (default: $LC_ALL, else $LC_MESSAGES, else $LANG)\n" +
        "  -V, --version        print the program's version\n" +
        "  -h, --help           show this text\n" +
        "\n" +
        "Environment:\n" +
        "  CARENA_DATA_DIR      the data folder when --data-dir is not given\n" +
        "  KORRIN_SERVER_URL    the kit's API server when --server is not given (an address, or none)\n" +
        "  CARENA_ADS=fail      every ad load fails, as when offline\n" +
        "  CARENA_ANALYTICS=off no analytics event is written\n" +
        "\n" +
        "Data folder (settings, log, saves, the hosted server's database): --data-dir, else $CARENA_DATA_DIR,\n" +
        "else $XDG_DATA_HOME/carena, else ~/.local/share/carena.\n" +
        "\n" +
        "Results (summaries, reports' JSON) go to standard output; messages and progress to standard error.\n" +
        "\n" +
        "Exit codes:\n" +
        "  0  success\n" +
        "  1  no display, the data folder in use by another program, or a run that failed\n" +
        "  2  a bad command line, input script, data folder or report path\n" +
        "  70 an error the program did not expect (its report is written into the data folder)\n" +
        "  (--verify: 0 the replay gives the claimed result, 1 it does not or the record is refused, 2 unreadable)\n";

    // The options that take a value, by name; the flags; the short names of two of them.
    private static readonly string[] ValueNames =
    [
        "--data-dir", "--seed", "--seconds", "--screenshot", "--at", "--input", "--server", "--bench-draw", "--report",
        "--runs", "--jobs", "--plots", "--compare", "--record-runs", "--verify", "--content", "--window", "--frame-times",
        "--language", "--record-demo", "--boost",
    ];

    private static readonly string[] FlagNames = ["--headless", "--play", "--help", "--version"];

    private static readonly Dictionary<string, string> ShortNames = new(StringComparer.Ordinal)
    {
        ["-h"] = "--help",
        ["-V"] = "--version",
    };

    private sealed class Syntax
    {
        public readonly RootCommand Root = new("Carena, an arena car game.");
        public readonly Dictionary<string, Option<string[]>> Values = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Option<bool>> Flags = new(StringComparer.Ordinal);

        public Syntax()
        {
            // Only our own options: no built-in help or version option, no directives.
            Root.Options.Clear();
            Root.Directives.Clear();
            foreach (string name in ValueNames)
            {
                // Any number of occurrences, one value each: the last one given counts.
                var option = new Option<string[]>(name)
                {
                    Arity = ArgumentArity.ZeroOrMore,
                    AllowMultipleArgumentsPerToken = false,
                };
                Values[name] = option;
                Root.Options.Add(option);
            }
            foreach (string name in FlagNames)
            {
                string[] aliases = [.. ShortNames.Where(p => p.Value == name).Select(p => p.Key)];
                var flag = new Option<bool>(name, aliases) { Arity = ArgumentArity.Zero };
                Flags[name] = flag;
                Root.Options.Add(flag);
            }
        }

        public ParseResult Parse(IReadOnlyList<string> args) =>
            Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null, EnablePosixBundling = false });
    }

    /// <summary>Reads the arguments; throws <see cref="OptionsException"/> with a message for the user on bad input.</summary>
    /// <remarks>
    /// Without --server, <paramref name="getEnvironment"/> (when given) is asked for <see cref="ServerVariable"/>,
    /// which takes the same values; without either the game hosts its own server.
    /// </remarks>
    public static Options Parse(IReadOnlyList<string> args, Func<string, string?>? getEnvironment = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // A flag written with a value (--headless=yes) is refused before the parser splits it into two words.
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0 && FlagNames.Contains(a[..eq]))
                throw new OptionsException($"The option {a[..eq]} takes no value.");
            // Words the parser would take in its own ways: a leading [directive], and "--" (the end of the options)
            // where no option waits for its value. The program has neither.
            bool directive = a.StartsWith('[') && a.EndsWith(']') && args.Take(i).All(b => b.StartsWith('['));
            bool endOfOptions = a == "--" && (i == 0 || !ValueNames.Contains(args[i - 1]));
            if (directive || endOfOptions)
                throw new OptionsException($"Unknown option '{a}'.");
        }
        var syntax = new Syntax();
        var result = syntax.Parse(args);
        if (result.UnmatchedTokens.Count > 0)
            throw new OptionsException($"Unknown option '{result.UnmatchedTokens[0]}'.");
        if (result.Errors.Count > 0)
            throw new OptionsException(Unknown(result.Errors[0]));

        var o = new Options();
        string? Value(string name)
        {
            var given = result.GetResult(syntax.Values[name]);
            if (given is null || given.Implicit)
                return null;
            // Each occurrence takes one word: fewer words than occurrences, or a word that is itself an option
            // (--data-dir --bogus), leaves an occurrence without its value.
            if (given.Tokens.Count < given.IdentifierTokenCount || given.Tokens.Count == 0 ||
                given.Tokens.Any(t => t.Value.StartsWith("--", StringComparison.Ordinal)))
                throw new OptionsException($"The option {name} needs a value.");
            return given.Tokens[^1].Value;
        }
        bool Flag(string name) => result.GetValue(syntax.Flags[name]);

        o.Help = Flag("--help");
        o.Version = Flag("--version");
        o.Headless = Flag("--headless");
        o.Play = Flag("--play");
        if (Value("--data-dir") is { } dataDir)
            o.DataDir = NonEmpty("--data-dir", dataDir, "a folder");
        if (Value("--seed") is { } seed)
        {
            o.Seed = ParseInt("--seed", seed);
            o.SeedGiven = true;
        }
        if (Value("--seconds") is { } seconds)
            o.Seconds = ParseSeconds("--seconds", seconds);
        if (Value("--screenshot") is { } shot)
            o.ScreenshotPath = ParsePng("--screenshot", shot);
        string? at = Value("--at");
        if (at is not null)
            o.ScreenshotAt = ParseSeconds("--at", at);
        if (Value("--input") is { } input)
            o.InputScript = NonEmpty("--input", input, "a script file");
        if (Value("--server") is { } server)
        {
            o.ParseServer(server, "The option --server");
            o.ServerSource = "--server";
        }
        if (Value("--bench-draw") is { } frames)
            o.BenchDrawFrames = ParseFrames("--bench-draw", frames);
        if (Value("--report") is { } report)
            o.ReportPath = NonEmpty("--report", report, "a file path");
        if (Value("--runs") is { } runs)
            o.Runs = ParseCount("--runs", runs, MaxRuns, "a number of runs");
        if (Value("--jobs") is { } jobs)
            o.Jobs = ParseCount("--jobs", jobs, MaxJobs, "a number of workers");
        if (Value("--plots") is { } plots)
            o.PlotsDir = NonEmpty("--plots", plots, "a folder");
        if (Value("--compare") is { } compare)
            o.ComparePath = NonEmpty("--compare", compare, "a report file");
        if (Value("--record-runs") is { } records)
            o.RecordRunsFolder = NonEmpty("--record-runs", records, "a folder");
        if (Value("--verify") is { } verify)
            o.VerifyFile = NonEmpty("--verify", verify, "a record file");
        if (Value("--content") is { } content)
            o.ContentDir = NonEmpty("--content", content, "a folder");
        if (Value("--window") is { } window)
            o.WindowSize = ParseWindow("--window", window);
        if (Value("--frame-times") is { } times)
            o.FrameTimesPath = NonEmpty("--frame-times", times, "a file path");
        if (Value("--language") is { } language)
            o.Language = ParseLanguage("--language", language);
        if (Value("--record-demo") is { } demo)
            o.RecordDemoPath = NonEmpty("--record-demo", demo, "a file path");
        if (Value("--boost") is { } boost)
            o.Boost = ParseBoost("--boost", boost);
        if (o.Help || o.Version)
            return o;

        if (o.ServerSource is null && getEnvironment?.Invoke(ServerVariable) is { Length: > 0 } fromEnvironment)
        {
            o.ParseServer(fromEnvironment.Trim(), "The variable " + ServerVariable);
            o.ServerSource = ServerVariable;
        }
        o.Check(at is not null);
        return o;
    }

    // A parser error the checks above do not word themselves: said in the program's words, naming the word at fault.
    private static string Unknown(ParseError error) =>
        error.SymbolResult is OptionResult { IdentifierToken: { } token }
            ? $"The option {token.Value} is not given right."
            : "The command line cannot be read: " + string.Join(' ', error.SymbolResult?.Tokens.Select(t => t.Value) ?? []);
}
