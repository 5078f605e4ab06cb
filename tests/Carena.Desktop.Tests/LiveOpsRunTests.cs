using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Carena.Desktop;

namespace Carena.Desktop.Tests;

/// <summary>A headless run takes the game's live-ops path: the remote settings (server or shipped file) and the bots' speed test.</summary>
public sealed class LiveOpsRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-liveops-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    // Plays a short seeded run on its own data folder; answers its report without the wall times, and its live-ops line.
    private (string Report, string LiveOps) Run(string data, params string[] more)
    {
        string path = Path.Combine(_dir, data + ".json");
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Launcher.Run(
            ["--headless", "--play", "--seconds", "20", "--seed", "12", "--report", path,
             "--data-dir", Path.Combine(_dir, data), .. more], output, error);
        Assert.True(code == 0, $"exit {code}:\n{output}\n{error}");
        var node = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        node.Remove("wallSeconds");
        node.Remove("speedup");
        var line = Regex.Match(output.ToString(), @"Live ops: [^\r\n]*");
        Assert.True(line.Success, output.ToString());
        return (node.ToJsonString(), line.Value);
    }

    [Fact]
    public void A_seeded_run_is_repeatable_offline_and_draws_the_same_group_with_the_server()
    {
        var (first, liveOps) = Run("a", "--server", "none");
        var (second, again) = Run("b", "--server", "none");
        Assert.Equal(first, second);
        Assert.Equal(liveOps, again);
        // The tuning file decides the counts: neither the shipped file nor the server's seed sets them.
        var tuned = Carena.Game.MatchContent.Load(Launcher.ContentFolder);
        Assert.StartsWith($"Live ops: {tuned.MinPlayers} to {tuned.MaxPlayers - 1} bots, {tuned.NbOfFood} food, bots' speed group ", liveOps);

        var (_, online) = Run("c");
        Assert.Equal(liveOps, online);
    }
}
