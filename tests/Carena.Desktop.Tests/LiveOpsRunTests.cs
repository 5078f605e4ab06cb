using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Carena.Desktop;
using Carena.Engine.Hosting;
using Carena.Engine.Services;
using Carena.Game;
using KJson = Korrin.Libs.JSON.JsonValue;
using Korrin.Module.Cache;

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
    private (string Report, string LiveOps) Run(string data, params string[] more) => Run(data, 12, out _, more);

    private (string Report, string LiveOps) Run(string data, int seed, out string log, params string[] more)
    {
        string path = Path.Combine(_dir, data + ".json");
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Launcher.Run(
            ["--headless", "--play", "--seconds", "20", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--report", path,
             "--data-dir", Path.Combine(_dir, data), .. more], output, error);
        Assert.True(code == 0, $"exit {code}:\n{output}\n{error}");
        var node = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        node.Remove("wallSeconds");
        node.Remove("speedup");
        // What the run says goes to standard error.
        var line = Regex.Match(error.ToString(), @"Live ops: [^\r\n]*");
        Assert.True(line.Success, error.ToString());
        log = output + "\n" + error;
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

    [Fact]
    public void An_offline_seeded_run_repeats_whatever_the_data_folder_kept()
    {
        var (clean, liveOps) = Run("clean", "--server", "none");
        int group = int.Parse(Regex.Match(liveOps, @"speed group (\d)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

        // A folder that kept the names of an earlier start with a server and the other speed group.
        Keep("kept", 30, MatchLiveOps.SpeedTestKey, 1 - group);
        string settings = Path.Combine(_dir, "kept", FileStoredSettings.DefaultFileName);
        string before = File.ReadAllText(settings);
        var (kept, keptLiveOps) = Run("kept", 12, out string log, "--server", "none");
        // The run left the folder's settings as they were.
        Assert.Equal(before, File.ReadAllText(settings));

        Assert.Equal(clean, kept);
        Assert.Equal(liveOps, keptLiveOps);
        Assert.DoesNotContain("names from the server", log, StringComparison.Ordinal);
    }

    // Stores in a data folder's settings what an earlier window session with a server keeps: the bots' names and a test group.
    private void Keep(string data, int names, string test, int group)
    {
        string folder = Path.Combine(_dir, data);
        Directory.CreateDirectory(folder);
        var host = new HeadlessHost(seed: 1);
        var store = FileStoredSettings.InFolder(folder, host.World.Log);
        WorldBuilder.Build(host.World, WorldProfile.Test(store));
        host.World.MakeCurrent();
        var list = KJson.NewArray();
        for (int i = 0; i < names; i++)
            list.Add("Kept name " + i);
        DataCache.CacheJSONArray(list, SaveManager.RandomNamesKey, 3, TIME_UNIT.Hours, keepOnLogout: true);
        var groups = KJson.NewObject();
        groups.Add(test, group);
        DataCache.CacheJSONObject(KJson.NewObject().Accumulate("ABValues", groups), Korrin.Module.AnalyticsModule.ABTesting.CacheKeyABGroup,
            keepOnLogout: true);
        host.Step();
        Assert.True(store.Save());
        host.World.Dispose();
    }
}
