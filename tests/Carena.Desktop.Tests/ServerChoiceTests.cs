using System.Text.Json;
using Carena.Desktop;
using Carena.Engine.Hosting;
using Carena.Engine.Services;
using Carena.Game;
using Korrin.API;

namespace Carena.Desktop.Tests;

/// <summary>Which server the game talks to (--server, then KORRIN_SERVER_URL, then its own), and the names a headless run's bots wear.</summary>
public sealed class ServerChoiceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-server-choice-" + Guid.NewGuid().ToString("N"));

    public ServerChoiceTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    private static Func<string, string?> Env(string? value) =>
        name => name == Options.ServerVariable ? value : null;

    [Theory]
    [InlineData(new[] { "--server", "https://cli.example.org" }, "https://env.example.org", "https://cli.example.org/", "--server")]
    [InlineData(new[] { "--server", "none" }, "https://env.example.org", null, "--server")]
    [InlineData(new string[0], "https://env.example.org", "https://env.example.org/", "KORRIN_SERVER_URL")]
    [InlineData(new string[0], "none", null, "KORRIN_SERVER_URL")]
    [InlineData(new string[0], "", null, null)]
    [InlineData(new string[0], null, null, null)]
    public void The_command_line_wins_over_the_variable_and_without_either_the_game_hosts_its_server(
        string[] args, string? variable, string? address, string? source)
    {
        var o = Options.Parse(args, Env(variable));
        Assert.Equal(address, o.ServerUrl?.AbsoluteUri);
        Assert.Equal(source, o.ServerSource);
        Assert.Equal(variable == "none" || args.Contains("none"), o.ServerDisabled);
    }

    [Theory]
    [InlineData("ftp://example.com", "The variable KORRIN_SERVER_URL needs an http:// or https:// address")]
    [InlineData("http://example.com", "The variable KORRIN_SERVER_URL takes plain http:// only for a server on this machine")]
    [InlineData("https://me:hunter2@example.com", "without a user name or password")]
    public void A_bad_variable_is_refused_by_name_and_never_repeats_a_password(string variable, string message)
    {
        var e = Assert.Throws<OptionsException>(() => Options.Parse([], Env(variable)));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", e.Message, StringComparison.Ordinal);

        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(2, Launcher.Run(["--headless", "--data-dir", _dir], output, error, Env(variable)));
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_variables_server_is_the_one_the_kit_is_pointed_at()
    {
        var host = new HeadlessHost(seed: 1);
        using var world = host.World;
        using var online = OnlineServices.Start(Options.Parse([], Env("https://env.example.org")), _dir, host.World.Log);
        Assert.False(online.Hosted);
        WorldBuilder.Build(world, WorldProfile.Headless(online.Installation(new MemoryStoredSettings(), _dir)));
        Assert.Equal("https://env.example.org", SDKSettings.PROD_SERVER_URL);
        Assert.False(File.Exists(Path.Combine(_dir, OnlineServices.DatabaseFileName)));
    }

    private List<string> ReportedBotNames(string data, params string[] server)
    {
        string path = Path.Combine(_dir, "report-" + Guid.NewGuid().ToString("N") + ".json");
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Launcher.Run(["--headless", "--seconds", "20", "--seed", "4", "--report", path, .. server,
            "--data-dir", Path.Combine(_dir, data)], output, error, Env(null));
        Assert.True(code == 0, $"exit {code}:\n{output}\n{error}");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("botNames").EnumerateArray().Select(n => n.GetString()!).ToList();
    }

    private static string StoredSessionToken(string dataDir)
    {
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "settings.json")));
        string envelope = settings.RootElement.GetProperty("entries").EnumerateArray()
            .First(e => e.GetProperty("key").GetString() == Session.CACHE_KEY).GetProperty("value").GetString()!;
        using var outer = JsonDocument.Parse(envelope);
        using var data = JsonDocument.Parse(outer.RootElement.GetProperty("data").GetString()!);
        return data.RootElement[0].GetProperty("token").GetString()!;
    }

    private static HashSet<string> NamesIn(params string[] file) =>
        File.ReadAllLines(Path.Combine([AppContext.BaseDirectory, "content", .. file]))
            .Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToHashSet(StringComparer.Ordinal);

    [Fact]
    public void A_headless_run_reports_the_servers_names_with_a_server_and_the_built_in_ones_without()
    {
        var pool = NamesIn("server", "names.txt");
        var builtIn = NamesIn("game", "bot-names.txt");

        var online = ReportedBotNames("data");
        Assert.NotEmpty(online);
        Assert.All(online, n => Assert.Contains(n, pool));
        Assert.True(File.Exists(Path.Combine(_dir, "data", OnlineServices.DatabaseFileName)));
        // The account was opened; its token is in the stored settings and nowhere in the log.
        string token = StoredSessionToken(Path.Combine(_dir, "data"));
        Assert.False(string.IsNullOrEmpty(token));
        Assert.DoesNotContain(token, File.ReadAllText(Path.Combine(_dir, "data", "carena.log")), StringComparison.Ordinal);

        // The next start over the same folder wears the names it kept, without asking again.
        var again = ReportedBotNames("data");
        Assert.All(again, n => Assert.Contains(n, pool));

        var offline = ReportedBotNames("offline", "--server", "none");
        Assert.NotEmpty(offline);
        Assert.All(offline, n => Assert.Contains(n, builtIn));
    }
}
