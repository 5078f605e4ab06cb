using System.Diagnostics;
using System.Globalization;
using Carena.Desktop;
using Carena.Game;

namespace Carena.Bench;

/// <summary>
/// "replay-load-figures": the time from a send to "verified" while the server also carries its mixed load. One
/// server (SQLite, its own verifier, in this process) takes the load tool's mixed load (bench/Korrin.Server.Load,
/// a process of its own) on the game's app and, meanwhile, 50 sends with records in a second on a second app of the
/// same database whose policy ranks replayed scores only.
/// </summary>
public static class ReplayLoadFigures
{
    private const string RankedApp = "orbit-hop";

    public static async Task PrintAsync(TextWriter output, int users, int loadSeconds)
    {
        var records = SendToVerdict.Records();
        string loadTool = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../Korrin.Server.Load/bin/Release/net10.0/Korrin.Server.Load.dll"));
        if (!File.Exists(loadTool))
            throw new InvalidOperationException($"Build the load tool first (dotnet build bench/Korrin.Server.Load -c Release): {loadTool} is missing.");

        string folder = Directory.CreateTempSubdirectory("carena-replay-load-").FullName;
        var keys = Korrin.API.SDKSettings.Read(Launcher.ContentFolder);
        await using var server = await SendToVerdict.StartServerAsync(folder, keys, RankedApp);

        var load = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { loadTool, "--url", server.BaseAddress.ToString().TrimEnd('/'), "--users", users.ToString(CultureInfo.InvariantCulture),
                "--only", "mixed", "--mixed-seconds", loadSeconds.ToString(CultureInfo.InvariantCulture),
                "--key", keys.EncryptionKey!, "--letters", keys.IvLetters!, "--state", Path.Combine(folder, "mixed.json") },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        var loadLines = new List<string>();
        var seeded = new TaskCompletionSource();
        load.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (loadLines)
                loadLines.Add(e.Data);
            if (e.Data.StartsWith("Seeded", StringComparison.Ordinal))
                seeded.TrySetResult();
        };
        load.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (loadLines)
                    loadLines.Add(e.Data);
        };
        load.BeginOutputReadLine();
        load.BeginErrorReadLine();
        if (await Task.WhenAny(seeded.Task, load.WaitForExitAsync()) != seeded.Task)
            throw new InvalidOperationException("The load tool ended before its mixed load: " + string.Join('\n', loadLines));
        // Its two seconds of warm-up first pages, then the mixed load runs: the sends start well inside it.
        await Task.Delay(TimeSpan.FromSeconds(4));

        var (times, states) = await SendToVerdict.SendAsync(server, keys, RankedApp, records);
        bool loadWasRunning = !load.HasExited;
        await load.WaitForExitAsync();
        output.WriteLine($"{records.Count} sends with records in a second (sessions of {records.Average(r => r.SessionSeconds):0} s) under the mixed load " +
                         $"({users:N0} users; still running at the last verdict: {loadWasRunning}): send to verdict median {times[times.Count / 2]:0} ms, " +
                         $"95th percentile {times[(int)(times.Count * 0.95)]:0} ms, longest {times[^1]:0} ms; verdicts " +
                         string.Join(", ", states.Select(s => $"{s.Key} {s.Value}")) + ".");
        lock (loadLines)
            foreach (string line in loadLines.Where(l => l.StartsWith("Mixed load", StringComparison.Ordinal) || l.StartsWith("  ", StringComparison.Ordinal)))
                output.WriteLine("load tool: " + line);
        Directory.Delete(folder, recursive: true);
    }
}
