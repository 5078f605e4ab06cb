using System.Globalization;

namespace Carena.Desktop;

/// <summary>The program's command-line options.</summary>
public sealed class Options
{
    /// <summary>The folder for stored settings and the log, when given with --data-dir.</summary>
    public string? DataDir { get; private set; }

    /// <summary>The seed of the game's random numbers.</summary>
    public int Seed { get; private set; }

    /// <summary>Seconds of game time the headless loop runs.</summary>
    public double Seconds { get; private set; } = 3.0;

    /// <summary>Asked for the usage text.</summary>
    public bool Help { get; private set; }

    /// <summary>The usage text.</summary>
    public const string Usage =
        "Usage: carena [--data-dir PATH] [--seed N] [--seconds S]\n" +
        "  --data-dir PATH  folder for stored settings and the log\n" +
        "  --seed N         seed of the game's random numbers\n" +
        "  --seconds S      seconds of game time the headless loop runs (default 3)\n";

    /// <summary>Reads the arguments; throws <see cref="OptionsException"/> with a message for the user on bad input.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string name = a, value = "";
            bool inline = false;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                name = a[..eq];
                value = a[(eq + 1)..];
                inline = true;
            }
            string Next()
            {
                if (inline)
                    return value;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionsException($"The option {name} needs a value.");
                return args[++i];
            }
            switch (name)
            {
                case "--data-dir":
                    o.DataDir = Next();
                    if (o.DataDir.Length == 0)
                        throw new OptionsException("The option --data-dir needs a folder.");
                    break;
                case "--seed":
                    o.Seed = ParseInt(name, Next());
                    break;
                case "--seconds":
                    o.Seconds = ParseSeconds(name, Next());
                    break;
                case "--help" or "-h":
                    o.Help = true;
                    break;
                default:
                    throw new OptionsException($"Unknown option '{a}'.");
            }
        }
        return o;
    }

    private static int ParseInt(string name, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new OptionsException($"The option {name} needs a whole number, not '{text}'.");

    private static double ParseSeconds(string name, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= 0 && v <= 1e7
            ? v
            : throw new OptionsException($"The option {name} needs a number of seconds (0 or more), not '{text}'.");
}
