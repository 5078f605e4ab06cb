using System.Diagnostics;
using StbImageSharp;

namespace Carena.Desktop.Tests;

/// <summary>Runs the built program (under the virtual display) and reads the screenshots it wrote, for the window tests.</summary>
internal static class WindowProgram
{
    /// <summary>The test collection of the window tests: one virtual display at a time, since two xvfb-run started
    /// together can pick the same display or trip over each other's clean-up.</summary>
    public const string Collection = "Window";

    // Window pixels (top-left origin) of the menu's and the end screen's controls at 1280 x 720, for the scripts' clicks.
    public const string NameField = "640 497";
    public const string PlayButton = "640 588";
    public const string EndRunButton = "640 404";
    public const string BackButton = "640 670";
    public const string RanksButton = "1128 416";

    /// <summary>Why a window test cannot run here: xvfb-run is missing outside CI; null when it can (or must) run.</summary>
    public static string? SkipReason(Func<string, string?> getEnvironment)
    {
        if (string.Equals(getEnvironment("CI"), "true", StringComparison.OrdinalIgnoreCase))
            return null;
        return FindOnPath("xvfb-run", getEnvironment("PATH")) is null ? XvfbMissing : null;
    }

    private const string XvfbMissing =
        "xvfb-run is missing: install the xvfb package (apt-get install xvfb) to run the window test; CI installs it.";

    /// <summary>The xvfb-run command; a machine without it fails the test with the package to install.</summary>
    public static string Xvfb() => FindOnPath("xvfb-run", Environment.GetEnvironmentVariable("PATH"))
        ?? throw new InvalidOperationException(XvfbMissing);

    /// <summary>The program's assembly beside the tests.</summary>
    public static string ProgramPath() => Path.ChangeExtension(typeof(Launcher).Assembly.Location, ".dll");

    /// <summary>The repository's root folder (the one holding Carena.slnx).</summary>
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Carena.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root was not found.");
    }

    /// <summary>Runs a command to its end (four minutes at most) and answers its exit code and its whole output.</summary>
    /// <param name="unsetDisplay">True runs it without a display in its environment, or with only <paramref name="display"/> as DISPLAY.</param>
    public static (int Code, string Output) Run(string file, string[] args, bool unsetDisplay = false, string? display = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        if (Path.GetFileName(file) != "xvfb-run" || !args.Contains("-a"))
            return RunOnce(file, args, unsetDisplay, display, environment);
        // xvfb-run -a takes the first display without a lock file, and the server of the run before may still be
        // going away on it: each run gets a display number of its own, and a display that vanished at start (the
        // virtual display's trouble, not the program's) is tried once more on another.
        (int Code, string Output) result = default;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            string[] own = [.. args.SelectMany(a => a == "-a" ? new[] { "-n", NextDisplayNumber().ToString(System.Globalization.CultureInfo.InvariantCulture) } : [a])];
            result = RunOnce(file, own, unsetDisplay, display, environment);
            if (!result.Output.Contains("Failed to open display", StringComparison.Ordinal))
                break;
        }
        return result;
    }

    private static int _lastDisplay = 200 + Environment.ProcessId % 400;

    // A display number no server holds (no lock file, no socket), never the same twice in this test run.
    private static int NextDisplayNumber()
    {
        while (true)
        {
            int n = Interlocked.Increment(ref _lastDisplay);
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"))
                return n;
        }
    }

    private static (int Code, string Output) RunOnce(string file, string[] args, bool unsetDisplay, string? display,
        IReadOnlyDictionary<string, string>? environment)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
            info.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            info.Environment[name] = value;
        if (unsetDisplay)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
            if (display is not null)
                info.Environment["DISPLAY"] = display;
        }
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(240_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish within four minutes.");
        }
        return (process.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }

    /// <summary>A 1280 x 720 screenshot of a folder, as RGB bytes.</summary>
    public static ImageResult Load(string folder, string name)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(folder, name + ".png")), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        return image;
    }

    /// <summary>Pixels of a colour (within a small tolerance on each channel) in a window rectangle, top-left origin.</summary>
    public static int Count(ImageResult image, int rgb, int x0, int y0, int x1, int y1)
    {
        int r = rgb >> 16 & 0xFF, g = rgb >> 8 & 0xFF, b = rgb & 0xFF, n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * image.Width + x) * 3;
                if (Math.Abs(image.Data[i] - r) < 20 && Math.Abs(image.Data[i + 1] - g) < 20 && Math.Abs(image.Data[i + 2] - b) < 20)
                    n++;
            }
        return n;
    }

    /// <summary>A local X display number that no server answers on (no socket of that number exists).</summary>
    public static string AbsentDisplay()
    {
        for (int n = 77; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
                return $":{n}";
    }

    private static string? FindOnPath(string name, string? searchPath)
    {
        foreach (string dir in (searchPath ?? "").Split(':'))
        {
            string path = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(path))
                return path;
        }
        return null;
    }
}
