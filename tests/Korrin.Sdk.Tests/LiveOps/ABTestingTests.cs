using System.Text.Json;
using Carena.Engine.Platform;
using Korrin.Libs.JSON;
using Korrin.Module.AnalyticsModule;
using Korrin.Module.Cache;
using Korrin.Sdk.Tests.Support;

namespace Korrin.Sdk.Tests.LiveOps;

/// <summary>A/B tests: remote groups, groups drawn once and remembered, their configurations and their analytics events.</summary>
public sealed class ABTestingTests : IDisposable
{
    private readonly NetFixture _net = new();
    private string _settings = "{}";
    private JsonLinesAnalyticsService? _analytics;

    public void Dispose() => _net.Dispose();

    // Starts the game again over the same store, offline, with these remote settings and the analytics file.
    private void Start(string settings, int? seed = null)
    {
        _net.Kit.Step(2); // the cache's writes reach the store
        _settings = settings;
        string path = Path.Combine(_net.Folder, "remote-settings.json");
        File.WriteAllText(path, _settings);
        _net.Restart(o => o with { Offline = true, RemoteSettingsFile = path, ABTestSeed = seed });
        _analytics = new JsonLinesAnalyticsService(Path.Combine(_net.Folder, "analytics"), _net.Kit.World.Log);
        _net.Kit.World.Services.Set<IAnalyticsService>(_analytics);
    }

    private static string Configs(string key, params int[] groups) =>
        string.Join(",", groups.Select(g => $"\"{key}_{g}\":\"{{\\\"g\\\":{g}}}\""));

    private (JsonValue? Config, Exception? Error) Ask(string key, int number)
    {
        var outcome = NetFixture.Outcome(ABTesting.GetGroupWithParameters(key, number));
        _net.Kit.Host.RunFor(0.2); // the analytics routine delivers
        return outcome;
    }

    private List<(string Name, JsonElement Parameters)> Events() =>
        _analytics is not null && File.Exists(_analytics.FilePath)
            ? File.ReadAllLines(_analytics.FilePath).Select(l =>
            {
                var e = JsonDocument.Parse(l).RootElement;
                return (e.GetProperty("name").GetString()!, e.GetProperty("parameters").Clone());
            }).ToList()
            : [];

    // What the store holds under "ABTestGroup": the first record of the cache's envelope.
    private JsonValue? Stored() =>
        _net.Store.GetString(ABTesting.CacheKeyABGroup) is { } text ? JsonValue.Parse(JsonValue.Parse(text)["data"].Value)[0] : null;

    [Fact]
    public void A_remote_group_gives_its_configuration_is_reported_and_is_never_written_down()
    {
        Start("{\"T_GROUP\":1," + Configs("T", 0, 1) + "}");

        var (config, error) = Ask("T", 2);

        Assert.Null(error);
        Assert.Equal("""{"g":1}""", config!.ToString());
        var (name, parameters) = Assert.Single(Events());
        Assert.Equal("ABTEST_T", name);
        Assert.Equal(1, parameters.GetProperty("GROUP").GetInt32());
        Assert.Equal("""{"g":1}""", parameters.GetProperty("CONFIG").GetString());
        Assert.Equal("""{"ABValues":{}}""", Stored()?.ToString());
        Assert.True(ABTesting.TryGetGroup("T", out int handed));
        Assert.Equal(1, handed);
    }

    [Fact]
    public void A_drawn_group_is_remembered_across_a_restart_whatever_the_new_draws_would_give()
    {
        string settings = "{" + Configs("T", 0, 1, 2, 3) + "}";
        Start(settings, seed: 11);
        var (first, _) = Ask("T", 4);
        Assert.NotNull(first);
        int group = first!["g"].AsInt;
        Assert.Equal(group, Ask("T", 4).Config!["g"].AsInt);
        Assert.Equal("{\"ABValues\":{\"T\":" + group + "}}", Stored()?.ToString());

        // A restart with other seeds for the draws still finds the remembered group.
        foreach (int seed in new[] { 1, 2, 3, 4, 5 })
        {
            Start(settings, seed);
            Assert.Equal(group, Ask("T", 4).Config!["g"].AsInt);
        }

        // The same seed on a fresh installation draws the same group: a seeded run is repeatable.
        _net.Store.DeleteAll();
        Start(settings, seed: 11);
        Assert.Equal(group, Ask("T", 4).Config!["g"].AsInt);
    }

    [Fact]
    public void Draws_spread_over_the_groups_and_a_remembered_group_is_kept_when_the_count_shrinks()
    {
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 40; seed++)
        {
            _net.Store.DeleteAll();
            Start("{" + Configs("T", 0, 1, 2) + "}", seed);
            seen.Add(Ask("T", 3).Config!["g"].AsInt);
        }
        Assert.Equal([0, 1, 2], seen.Order());

        _net.Store.DeleteAll();
        Start("{" + Configs("T", 0, 1, 2, 3) + "}");
        DataCache.CacheJSONArray(JsonValue.Parse("""[{"ABValues":{"T":3}}]"""), ABTesting.CacheKeyABGroup, -1, TIME_UNIT.Milliseconds, true);
        Start(_settings);
        Assert.Equal(3, Ask("T", 2).Config!["g"].AsInt);
    }

    public static TheoryData<string, int, string> Refusals => new()
    {
        // The drawn group has no configuration (only config_0 while the remembered group is 1).
        { "{" + "\"T_0\":\"{\\\"g\\\":0}\"" + "}", 1, "No configuration founded for group 1" },
        // The assigned group has none.
        { "{\"T_GROUP\":2," + Configs("T", 0, 1) + "}", -1, "No configuration founded for group 2" },
        // The configuration is not an object.
        { "{\"T_GROUP\":0,\"T_0\":\"[1,2]\"}", -1, "No configuration founded for group 0" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_group_without_a_configuration_rejects_sends_nothing_and_stores_nothing(string settings, int remembered, string message)
    {
        Start(settings);
        if (remembered >= 0)
        {
            DataCache.CacheJSONArray(JsonValue.Parse("[{\"ABValues\":{\"T\":" + remembered + "}}]"), ABTesting.CacheKeyABGroup, -1, TIME_UNIT.Milliseconds, true);
            Start(settings);
        }
        var before = Stored()?.ToString();

        var (config, error) = Ask("T", 2);

        Assert.Null(config);
        Assert.Equal(message, error?.Message);
        Assert.Empty(Events());
        Assert.Equal(before, Stored()?.ToString());
    }

    [Fact]
    public void The_stored_form_reads_whole_numbers_only_and_a_form_without_groups_is_empty()
    {
        var ab = new ABTesting();
        ab.Init(JsonValue.Parse("""{"ABValues":{"A":2,"B":"x","C":1.5,"D":0}}"""));
        Assert.Equal(new Dictionary<string, int> { ["A"] = 2, ["D"] = 0 }, ab.ABvalues);
        Assert.Equal("""{"ABValues":{"A":2,"D":0}}""", ab.ToJSON().ToString());
        ab.Init(JsonValue.Parse("""{"other":1}"""));
        Assert.Empty(ab.ABvalues);
        Assert.Throws<NotImplementedException>(() => ab.GetPageIndex("x"));
    }

    [Theory]
    [InlineData("[0,5]", 1)]
    [InlineData("[3,0]", 0)]
    [InlineData("\"[0,0,1]\"", 2)]
    public void The_studio_s_weights_decide_the_draw(string weights, int only)
    {
        // Whatever the seed, a group of weight 0 is never drawn; weights may be an array or its text.
        for (int seed = 1; seed <= 12; seed++)
        {
            _net.Kit.Step(2); // the last group's save reaches the store, and is then forgotten: a new installation
            _net.Store.DeleteKey(ABTesting.CacheKeyABGroup);
            Start("{\"T_WEIGHTS\":" + weights + "," + Configs("T", 0, 1, 2) + "}", seed);
            int groups = weights.Count(c => c == ',') + 1;
            Assert.Equal(only, Ask("T", groups).Config!["g"].AsInt);
        }
    }

    [Fact]
    public void Weights_that_do_not_fit_the_test_leave_the_draw_even()
    {
        var drawn = new HashSet<int>();
        for (int seed = 1; seed <= 24; seed++)
        {
            _net.Kit.Step(2); // the last group's save reaches the store, and is then forgotten: a new installation
            _net.Store.DeleteKey(ABTesting.CacheKeyABGroup);
            // Three weights for a test of two groups: not this test's weights.
            Start("{\"T_WEIGHTS\":[0,0,9]," + Configs("T", 0, 1) + "}", seed);
            drawn.Add(Ask("T", 2).Config!["g"].AsInt);
        }
        Assert.Equal([0, 1], drawn.Order());
    }
}
