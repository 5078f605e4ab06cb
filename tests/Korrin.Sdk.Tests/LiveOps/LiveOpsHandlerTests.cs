using Korrin.Libs.JSON;
using Korrin.Module.LiveOps;
using Korrin.Promises;
using Korrin.Sdk.Tests.Support;

namespace Korrin.Sdk.Tests.LiveOps;

/// <summary>Live-ops reads: they wait for the source's first values, answer defaults for missing keys, and build grouped configurations.</summary>
public sealed class LiveOpsHandlerTests : IDisposable
{
    private readonly NetFixture _net = new();

    public void Dispose() => _net.Dispose();

    // An offline kit whose remote settings are the given JSON object (the fallback file).
    private void Offline(string settings)
    {
        string path = Path.Combine(_net.Folder, "remote-settings.json");
        File.WriteAllText(path, settings);
        _net.Restart(o => o with { Offline = true, RemoteSettingsFile = path });
    }

    private static string Configs(string key, params int[] groups) =>
        string.Join(",", groups.Select(g => $"\"{key}_{g}\":\"{{\\\"g\\\":{g}}}\""));

    public static TheoryData<string, int, string[]> Configurations => new()
    {
        // An assigned group gives that group's configuration only, null when it has none.
        { "{\"K_GROUP\":2," + Configs("K", 0, 1) + "}", 2, ["config_2=null"] },
        { "{\"K_GROUP\":\"1\"," + Configs("K", 0, 1, 2) + "}", 1, ["config_1={\"g\":1}"] },
        // Without a group the scan stops at the first missing index ...
        { "{" + Configs("K", 0, 1, 3) + "}", -1, ["config_0={\"g\":0}", "config_1={\"g\":1}"] },
        { "{" + Configs("K", 1, 2) + "}", -1, [] },
        // ... and reads ten groups at most.
        { "{" + Configs("K", Enumerable.Range(0, 12).ToArray()) + "}", -1,
            Enumerable.Range(0, 10).Select(g => $"config_{g}={{\"g\":{g}}}").ToArray() },
        // A configuration that is not valid JSON counts as missing.
        { "{\"K_0\":\"{\\\"g\\\":0}\",\"K_1\":\"{not json\"," + Configs("K", 2) + "}", -1, ["config_0={\"g\":0}"] },
    };

    [Theory]
    [MemberData(nameof(Configurations))]
    public void A_configuration_holds_the_group_and_the_configurations_read(string settings, int group, string[] configs)
    {
        Offline(settings);
        var (config, error) = NetFixture.Outcome(LiveOpsHandler.GetConfiguration("K"));

        Assert.Null(error);
        Assert.NotNull(config);
        Assert.Equal(group, config["group"]!.AsInt);
        Assert.Equal(configs, config.Where(e => e.Key != "group").Select(e => e.Key + "=" + (e.Value?.ToString() ?? "null")));
    }

    [Fact]
    public void Reads_before_the_first_values_wait_for_them_and_each_resolves_once()
    {
        using var release = new ManualResetEventSlim();
        using var server = new LoopbackServer(_ =>
        {
            release.Wait(TimeSpan.FromSeconds(20));
            return Answer.Json("""{"status":1,"data":{"settings":{"A":5,"J":"{\"x\":1}"}},"errors":[]}""");
        });
        _net.WriteSettings(server.BaseUrl, "carena");

        // No Init: the first read starts the source.
        var ints = new List<int>();
        var texts = new List<string>();
        LiveOpsHandler.GetInt("A", -1).Then(ints.Add);
        LiveOpsHandler.GetInt("MISSING", 9).Then(ints.Add);
        LiveOpsHandler.GetString("B", "none").Then(texts.Add);
        IPromise<JsonValue?> json = LiveOpsHandler.GetJSON("J");
        Assert.True(LiveOpsHandler.IsInitilizing);
        _net.Kit.Host.RunFor(1);
        Assert.Empty(ints);
        Assert.False(LiveOpsHandler.Initialized);

        release.Set();
        _net.StepUntil(() => LiveOpsHandler.Initialized);
        _net.Kit.Host.RunFor(1);

        Assert.Equal([5, 9], ints.Order());
        Assert.Equal(["none"], texts);
        Assert.Equal("""{"x":1}""", NetFixture.Outcome(json).Value?.ToString());
        Assert.False(LiveOpsHandler.IsInitilizing);

        // Once the values are in, a read resolves inside the call.
        Assert.Equal(5, NetFixture.Outcome(LiveOpsHandler.GetInt("A", -1)).Value);
    }

    [Fact]
    public void A_source_started_after_the_service_delivered_does_not_wait_for_another_event()
    {
        Offline("""{"A":1.5,"B":true}""");
        var service = KorrinRemoteSettings.Of(_net.Kit.World);
        service.Start();
        Assert.True(service.HasValues);

        Assert.Equal(1.5f, NetFixture.Outcome(LiveOpsHandler.GetFloat("A", 0f)).Value);
        Assert.True(NetFixture.Outcome(LiveOpsHandler.GetBool("B", false)).Value);
        Assert.True(LiveOpsHandler.Initialized);
    }
}
