/*
 * Turns the command line into one immutable set of options, with a fallback for each value left
 * out. Parse looks each name up and takes the argument after it, so the order of options is free
 * and the first of a repeated name wins.
 */
using System.Globalization;

internal sealed record LoadOptions(string Url, int Users, int Connections, int Seconds, int Game, bool Seed, string Key,
    string Letters, int ReadRate, int SendRate, string? Only, string? BareUrl, string StatePath, int MixedSeconds)
{
    public static LoadOptions Parse(string[] args)
    {
        string Value(string name, string fallback)
        {
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }
        // Text that is not a whole number throws, so a mistyped figure stops the program before
        // any call is made.
        int Number(string name, int fallback) => int.Parse(Value(name, fallback.ToString(CultureInfo.InvariantCulture)),
            CultureInfo.InvariantCulture);
        string? Optional(string name) => Value(name, "") is { Length: > 0 } text ? text : null;
        // Base addresses get exactly one trailing slash, which LoadClient's relative routes rely
        // on.
        return new LoadOptions(Value("--url", "http://127.0.0.1:5080").TrimEnd('/') + "/", Number("--users", 100_000),
            Number("--connections", 64), Number("--seconds", 10), Number("--game", 1), !args.Contains("--no-seed"),
            Value("--key", "01QgqCWnuPYQXB9hgyP6xdJNapDVH0qh"), Value("--letters", "PVIJMWGBZR"),
            Number("--read-rate", 10_000), Number("--send-rate", 3_000), Optional("--only"),
            Optional("--bare-url") is { } bare ? bare.TrimEnd('/') + "/" : null,
            Value("--state", Path.Combine(Path.GetTempPath(), "korrin-mixed-state.json")), Number("--mixed-seconds", 60));
    }
}
