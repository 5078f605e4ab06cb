using System.Diagnostics;
using Carena.Desktop;
using StbImageSharp;

namespace Carena.Desktop.Tests;

/// <summary>Runs the built program in a real window on a virtual display and looks at what it drew.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-window-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_window_shows_the_match_after_a_click_on_play_and_a_drive()
    {
        string xvfb = FindOnPath("xvfb-run")
            ?? throw new InvalidOperationException(
                "xvfb-run is missing: install the xvfb package (apt-get install xvfb) to run the window test; CI installs it.");
        string script = Path.Combine(_dir, "input.txt");
        // Play sits at the bottom centre of the menu (window pixels from the top left); then steer and boost.
        File.WriteAllText(script, "0.5 click 640 588\n1.0 down W\n1.8 down D\n2.4 up D\n2.6 down Space\n2.8 up Space\n");
        string shot = Path.Combine(_dir, "shots", "frame.png");

        var (code, output) = Run(xvfb, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", ProgramPath(),
            "--screenshot", shot, "--at", "3.5", "--input", script, "--data-dir", Path.Combine(_dir, "data"),
            "--seed", "3"]);

        Assert.True(code == 0, $"The program exited with {code}:\n{output}");
        Assert.True(File.Exists(shot), $"No screenshot was written:\n{output}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var colours = new HashSet<int>();
        for (int i = 0; i < image.Data.Length; i += 3)
            colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        // The ground alone is one colour; pellets, cars, text and their smooth edges add hundreds more.
        Assert.True(colours.Count > 100, $"The frame has only {colours.Count} colours: the scene was not drawn.");

        // The match's HUD replaced the menu: the amber Play button is gone from the bottom centre, and the
        // boost button's amber charge ring shows at the bottom right.
        int playAmber = CountAmber(image, 470, 550, 810, 625);
        int boostAmber = CountAmber(image, 1090, 530, 1240, 680);
        Assert.True(playAmber < 500, $"The Play button is still on screen ({playAmber} amber pixels): Play was not pressed.");
        Assert.True(boostAmber > 300, $"No boost button at the bottom right ({boostAmber} amber pixels): the HUD is not shown.");
        Assert.Contains("Screenshot saved", output);
    }

    // Pixels of the accent colour #FFB000 (within a small tolerance) in a window rectangle, top-left origin.
    private static int CountAmber(ImageResult image, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * image.Width + x) * 3;
                if (Math.Abs(image.Data[i] - 0xFF) < 24 && Math.Abs(image.Data[i + 1] - 0xB0) < 24 && image.Data[i + 2] < 40)
                    n++;
            }
        return n;
    }

    [Fact]
    public void Without_a_display_the_program_exits_with_the_reason_and_does_not_crash()
    {
        var (code, output) = Run("dotnet", [ProgramPath(), "--data-dir", Path.Combine(_dir, "data"), "--seconds", "1"],
            unsetDisplay: true);
        Assert.Equal(1, code);
        Assert.Contains("No display found: set DISPLAY or run under xvfb-run", output);
    }

    private static string ProgramPath() => Path.ChangeExtension(typeof(Launcher).Assembly.Location, ".dll");

    private static (int Code, string Output) Run(string file, string[] args, bool unsetDisplay = false)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
            info.ArgumentList.Add(a);
        if (unsetDisplay)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish within two minutes.");
        }
        return (process.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }

    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            string path = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(path))
                return path;
        }
        return null;
    }
}
