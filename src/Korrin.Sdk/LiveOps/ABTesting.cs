using System.Globalization;
using Carena.Engine.Hosting;
using Carena.Engine.Scene;
using Korrin.Libs.JSON;
using Korrin.Module.Cache;
using Korrin.Module.LiveOps;
using Korrin.Promises;

namespace Korrin.Module.AnalyticsModule;

/// <summary>A/B tests: puts the player into one group of a named test and hands back that group's configuration.</summary>
/// <remarks>
/// <para>
/// The group is the one the studio assigns remotely (the live-ops key K + "_GROUP"), else the group drawn on this
/// device, which is drawn once (in 0 … number − 1, by the test's weights when the studio set them, else uniformly)
/// and remembered under "ABTestGroup". A remote group is
/// never written down. Each configuration handed out is reported to analytics as "ABTEST_" + K with "GROUP" and
/// "CONFIG", and the remembered groups are stored.
/// </para>
/// <para>
/// Draws come from a random source of their own, seeded by <see cref="KorrinOptions.ABTestSeed"/> or else by the
/// world's random seed, so they never shift the match's random numbers and a seeded run stays repeatable. One instance per world, loaded on first use.
/// Main thread only.
/// </para>
/// </remarks>
public sealed class ABTesting : JSONBasedClass
{
    /// <summary>The data-cache key of the remembered groups.</summary>
    public const string CacheKeyABGroup = "ABTestGroup";

    /// <summary>The analytics event of a test is this prefix followed by the test's key.</summary>
    public const string EventPrefix = "ABTEST_";

    private RandomSource? _draws;
    private readonly Dictionary<string, int> _handedOut = new(StringComparer.Ordinal);

    /// <summary>Test key → group drawn on this device.</summary>
    public Dictionary<string, int> ABvalues { get; private set; } = new(StringComparer.Ordinal);

    private static ABTesting? _instance => World.CurrentOrNull?.Services.Find<ABTesting>();

    // Read back from the data cache on first use in a world.
    private static ABTesting instance => World.Current.Services.GetOrAdd(static _ => Load());

    /// <summary>The configuration of the player's group in a test of <paramref name="number"/> groups; rejects when that group has none.</summary>
    /// <remarks>Stays pending as long as live ops has no values. The rejection's message is "No configuration founded for group " and the group.</remarks>
    public static IPromise<JsonValue> GetGroupWithParameters(string key, int number)
    {
        ArgumentNullException.ThrowIfNull(key);
        var promise = new Promise<JsonValue>();
        LiveOpsHandler.GetConfiguration(key).Then(res =>
        {
            int group;
            if (res.TryGetValue("group", out var remote) && remote is not null && remote.IsNumber && remote.AsInt != -1)
                group = remote.AsInt;
            else
                group = GetGroup(key, number, res.TryGetValue("weights", out var weights) ? weights : null);
            string name = "config_" + group.ToString(CultureInfo.InvariantCulture);
            if (res.TryGetValue(name, out var config) && config is not null && config.IsObject)
            {
                instance._handedOut[key] = group;
                promise.TryResolve(config);
                AnalyticsCenter.SendEvent(EventPrefix + key, new Dictionary<string, object>
                {
                    ["GROUP"] = group,
                    ["CONFIG"] = config.ToString(),
                });
                Save();
            }
            else
            {
                promise.TryReject(new InvalidOperationException(
                    "No configuration founded for group " + group.ToString(CultureInfo.InvariantCulture)));
            }
        });
        return promise;
    }

    /// <summary>The group whose configuration was last handed out for a test in this world (remote or drawn), if any.</summary>
    public static bool TryGetGroup(string key, out int group)
    {
        group = -1;
        return _instance is { } ab && ab._handedOut.TryGetValue(key, out group);
    }

    // The remembered group of a key, drawn and remembered (not stored) when there is none. Weights for exactly the
    // test's groups, not all 0, weigh the draw; otherwise every group is alike.
    private static int GetGroup(string key, int number, JsonValue? weights)
    {
        var ab = instance;
        if (ab.ABvalues.TryGetValue(key, out int group))
            return group;
        if (weights is { IsArray: true } && weights.Children.Count == number && weights.Children.Sum(w => w.AsInt) > 0)
        {
            int draw = ab.Draws().Range(0, weights.Children.Sum(w => w.AsInt));
            group = 0;
            while (draw >= weights.Children[group].AsInt)
                draw -= weights.Children[group++].AsInt;
        }
        else
            group = ab.Draws().Range(0, number);
        ab.ABvalues[key] = group;
        return group;
    }

    private RandomSource Draws()
    {
        if (_draws is null)
        {
            var world = World.Current;
            _draws = new RandomSource(KorrinKit.Of(world).Options.ABTestSeed ?? world.Random.Seed);
        }
        return _draws;
    }

    private static void Save() =>
        DataCache.CacheOne(instance, CacheKeyABGroup, -1, TIME_UNIT.Milliseconds, keepOnLogout: true);

    private static ABTesting Load()
    {
        if (!DataCache.IsInitiliazed)
            DataCache.Initialize();
        return DataCache.GetOne<ABTesting>(CacheKeyABGroup, false) ?? new ABTesting();
    }

    /// <inheritdoc/>
    /// <remarks>Members of "ABValues" that are not whole numbers are left out.</remarks>
    public void Init(JsonValue json)
    {
        ArgumentNullException.ThrowIfNull(json);
        ABvalues = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!json.IsObject || !json.Has("ABValues") || !json["ABValues"].IsObject)
            return;
        var values = json["ABValues"];
        var keys = values.Keys;
        var children = values.Children;
        for (int i = 0; i < keys.Count; i++)
        {
            var v = children[i];
            if (v.IsNumber && v.AsDouble == Math.Floor(v.AsDouble))
                ABvalues[keys[i]] = v.AsInt;
        }
    }

    /// <inheritdoc/>
    public JsonValue ToJSON()
    {
        var values = JsonValue.NewObject();
        foreach (var (key, group) in ABvalues)
            values.Add(key, group);
        var json = JsonValue.NewObject();
        json.Add("ABValues", values);
        return json;
    }

    /// <inheritdoc/>
    /// <exception cref="NotImplementedException">Always: the remembered groups are no paged list.</exception>
    public string? GetPageIndex(string pageIndexKey) => throw new NotImplementedException();
}
