/*
 * Checks where the remote settings service takes its values from: the server, the shipped file, or
 * nothing but the callers' defaults. The online tests restart the kit with a fallback file, write
 * the server address into its settings and go through Fetch, which steps frames until the values
 * are there. The offline tests call Start directly, because the values must be ready before it
 * returns. The service belongs to the kit's world, so it is looked up again after each restart.
 */
using Carena.Engine.Platform;
using Korrin.Module.LiveOps;
using Korrin.Sdk.Tests.Support;

namespace Korrin.Sdk.Tests.LiveOps;

/// <summary>The remote settings service over our server: one fetch of the game's app settings, else the shipped file, and one updated event.</summary>
public sealed class RemoteSettingsTests(KorrinServerFixture server) : IClassFixture<KorrinServerFixture>, IDisposable
{
    /// <summary>
    /// FROM_FILE is a key the server does not have, while ENEMY_SPEED_0 is in both sources, so a
    /// read of FROM_FILE tells which one was used.
    /// </summary>
    private const string FileText = """{"FROM_FILE":7,"ENEMY_SPEED_0":"{\"speed\":1.0}"}""";

    private readonly NetFixture _net = new();

    public void Dispose() => _net.Dispose();

    private string WriteFallback(string text = FileText)
    {
        string path = Path.Combine(_net.Folder, "remote-settings.json");
        File.WriteAllText(path, text);
        return path;
    }

    // Starts the world's service and steps until it has its values; returns it with the number of updated events.
    private (KorrinRemoteSettings Service, Func<int> Updates) Fetch()
    {
        var service = (KorrinRemoteSettings)KorrinRemoteSettings.Of(_net.Kit.World);
        int updates = 0;
        service.Updated += () => updates++;
        service.Start();
        // The second Start must neither fetch again nor raise a second event; the callers' checks
        // for one update and one request rest on this.
        service.Start();
        _net.StepUntil(() => service.HasValues);
        // Values are already there, so these extra frames only give a late duplicate event the
        // time to show up in the count.
        _net.Kit.Step(30);
        // The count goes out as a function over the captured local, so the caller reads its value
        // at the time of the check.
        return (service, () => updates);
    }

    [Fact]
    public void With_the_server_the_values_are_the_seeded_apps_and_the_event_comes_once()
    {
        string file = WriteFallback();
        _net.Restart(o => o with { RemoteSettingsFile = file });
        _net.WriteSettings(server.BaseUrl, KorrinServerFixture.AppSlug);

        var (service, updates) = Fetch();

        Assert.Equal("server", service.Origin);
        Assert.Equal(1, updates());
        Assert.Equal("""{"speed":1.15}""", service.GetString("ENEMY_SPEED_1", ""));
        Assert.Equal("""{"speed":1.0}""", service.GetString("ENEMY_SPEED_0", ""));
        // Server values replace the file altogether; the two are not merged key by key.
        Assert.False(service.HasKey("FROM_FILE"));
        Assert.Equal(-1, service.GetInt("bot_min", -1));
    }

    public static TheoryData<string, int, string> BadAnswers => new()
    {
        { "refused", 200, "" },
        { "not json", 200, "\u0001 not json {{" },
        { "an array", 200, "[1,2]" },
        { "a failure", 200, """{"status":0,"data":{},"errors":[{"code":4,"message":"no"}]}""" },
        { "no settings", 200, """{"status":1,"data":{},"errors":[]}""" },
        { "settings as text", 200, """{"status":1,"data":{"settings":"bot_min=3"},"errors":[]}""" },
        { "an HTTP error", 502, "<html>bad gateway</html>" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_server_that_cannot_give_the_values_falls_back_to_the_file(string what, int status, string body)
    {
        string file = WriteFallback();
        // The timeout bounds the wait for an answer, so a server that stays silent ends in the
        // fallback too.
        _net.Restart(o => o with { RemoteSettingsFile = file, Timeout = TimeSpan.FromSeconds(5) });
        var fake = new LoopbackServer(_ => new Answer(status, System.Text.Encoding.UTF8.GetBytes(body)));
        string url = fake.BaseUrl;
        // The refused case closes its port before the fetch. The others keep listening until the
        // fetch is over, since they must answer it.
        if (what == "refused")
            fake.Dispose(); // nothing listens on its port any more
        _net.WriteSettings(url, "carena");

        var (service, updates) = Fetch();
        if (what != "refused")
            fake.Dispose();

        Assert.Equal("file", service.Origin);
        Assert.Equal(1, updates());
        Assert.Equal(7, service.GetInt("FROM_FILE", -1));
        // Single also proves that a bad answer is not retried and that the double Start made one
        // request.
        if (what != "refused")
            Assert.Equal("/carena" + KorrinRemoteSettings.Route, Assert.Single(fake.Received).Path);
        Assert.Contains(_net.Kit.Lines, l => l.Contains(file, StringComparison.Ordinal));
    }

    [Fact]
    public void Offline_the_file_is_read_at_once_and_a_missing_file_leaves_only_defaults()
    {
        string file = WriteFallback();
        _net.Restart(o => o with { Offline = true, RemoteSettingsFile = file });
        var service = (KorrinRemoteSettings)KorrinRemoteSettings.Of(_net.Kit.World);
        int updates = 0;
        service.Updated += () => updates++;
        service.Start();
        Assert.True(service.HasValues); // inside the call: the first frame's components read the values
        Assert.Equal(1, updates);
        Assert.Equal("file", service.Origin);

        // With neither server nor file the service still reports HasValues, so code that waits for
        // it goes on, and the origin "none" tells the case apart.
        _net.Restart(o => o with { Offline = true, RemoteSettingsFile = Path.Combine(_net.Folder, "missing.json") });
        var none = (KorrinRemoteSettings)KorrinRemoteSettings.Of(_net.Kit.World);
        none.Start();
        Assert.True(none.HasValues);
        Assert.Equal("none", none.Origin);
        Assert.Equal(5, none.GetInt("FROM_FILE", 5));
        Assert.Contains(_net.Kit.Lines, l => l.Contains("every value is its default", StringComparison.Ordinal));
    }

    [Fact]
    public void Typed_reads_take_numbers_text_and_objects_and_answer_the_default_for_anything_else()
    {
        string file = WriteFallback("""
            {"n":3,"n_text":" 12 ","half":2.5,"big":1e12,"yes":true,"yes_text":"False","word":"abc",
             "obj":{"speed":1.5},"nothing":null}
            """);
        _net.Restart(o => o with { Offline = true, RemoteSettingsFile = file });
        IRemoteSettings s = KorrinRemoteSettings.Of(_net.Kit.World);
        s.Start();

        Assert.Equal(3, s.GetInt("n", -1));
        // Numeric text is parsed with the spaces around it ignored.
        Assert.Equal(12, s.GetInt("n_text", -1));
        // A fraction is not rounded to an int, and 1e12 on the next line is beyond int's
        // 2147483647; both answer the default instead of a changed number.
        Assert.Equal(-1, s.GetInt("half", -1));
        Assert.Equal(-1, s.GetInt("big", -1));
        Assert.Equal(-1, s.GetInt("word", -1));
        Assert.Equal(2.5f, s.GetFloat("half", 0f));
        Assert.Equal(0f, s.GetFloat("word", 0f));
        Assert.True(s.GetBool("yes", false));
        // The default is true, so false can only come from reading the text "False".
        Assert.False(s.GetBool("yes_text", true));
        Assert.True(s.GetBool("n", true));
        Assert.Equal("abc", s.GetString("word", ""));
        // Text reads accept other kinds as well: a number or bool gives its JSON spelling, and an
        // object its compact JSON.
        Assert.Equal("3", s.GetString("n", ""));
        Assert.Equal("true", s.GetString("yes", ""));
        Assert.Equal("""{"speed":1.5}""", s.GetString("obj", ""));
        Assert.Equal("d", s.GetString("nothing", "d"));
        // A JSON null counts as a missing key, for HasKey as well as for the typed reads.
        Assert.False(s.HasKey("nothing"));
        Assert.Equal("d", s.GetString("absent", "d"));
    }
}
