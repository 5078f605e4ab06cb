using System.Collections;
using System.Globalization;
using Carena.Engine.Routines;
using Carena.Engine.Scene;
using Korrin.Libs.JSON;
using Korrin.Module.Invoke;
using Korrin.Promises;

namespace Korrin.Module.LiveOps;

/// <summary>Values the studio changes after release, read asynchronously: each read waits until the source has delivered its values.</summary>
/// <remarks>
/// <para>
/// Every getter answers a promise that resolves once the source is initialised (the first getter starts it when
/// nobody called <see cref="Init"/>); none ever rejects. Until then each waiting read checks again every 0.1 s of
/// game time. A read made once the source holds its values resolves inside the call.
/// </para>
/// <para>
/// Grouped configurations follow one key layout: for a configuration K, the integer K + "_GROUP" is the group the
/// studio assigns to every player (absent: no group), and the strings K + "_0" to K + "_9" hold the JSON objects of
/// the groups' configurations; K + "_WEIGHTS", a JSON array of whole numbers, weighs the groups' draw (absent:
/// every group alike).
/// </para>
/// <para>The state belongs to the current world. Main thread only.</para>
/// </remarks>
public static class LiveOpsHandler
{
    private static readonly WaitForSeconds Poll = new(0.1f);

    private static LiveOpsState State => World.Current.Services.GetOrAdd(static _ => new LiveOpsState());

    /// <summary>True once the source has delivered its values.</summary>
    public static bool Initialized => State.Initialized;

    /// <summary>True while <see cref="Init"/> has started the source and it has not yet delivered.</summary>
    public static bool IsInitilizing => State.IsInitilizing;

    /// <summary>The value source, created by <see cref="Init"/>; null before.</summary>
    public static LiveOpsSource? provider => State.Provider;

    /// <summary>Starts the source; calls while it starts or after it has delivered do nothing.</summary>
    public static void Init()
    {
        var state = State;
        if (state.Initialized || state.IsInitilizing)
            return;
        state.IsInitilizing = true;
        state.Provider = new RemoteSettingsSource();
        state.Provider.Init().Then(_ =>
        {
            state.Initialized = true;
            state.IsInitilizing = false;
        });
    }

    /// <summary>The integer under the key, or the default once the source holds its values.</summary>
    public static IPromise<int> GetInt(string key, int defaultValue) => Read(p => p.GetInt(key, defaultValue));

    /// <summary>The number under the key, or the default once the source holds its values.</summary>
    public static IPromise<float> GetFloat(string key, float defaultValue) => Read(p => p.GetFloat(key, defaultValue));

    /// <summary>The boolean under the key, or the default once the source holds its values.</summary>
    public static IPromise<bool> GetBool(string key, bool defaultValue) => Read(p => p.GetBool(key, defaultValue));

    /// <summary>The text under the key, or the default once the source holds its values.</summary>
    public static IPromise<string> GetString(string key, string defaultValue) => Read(p => p.GetString(key, defaultValue));

    /// <summary>The JSON object held under the key, or null, once the source holds its values.</summary>
    public static IPromise<JsonValue?> GetJSON(string key) => Read(p => p.GetJSON(key));

    /// <summary>The configuration of a key: "group" (−1 without an assigned group) and "config_" + N for the groups read.</summary>
    /// <remarks>
    /// With an assigned group G, the result holds "group" and "config_G" only (null when K_G is missing); without
    /// one, config_0, config_1 ... up to config_9, stopping at the first missing index, and "weights" when K_WEIGHTS
    /// is an array of whole numbers of 0 to 1,000,000.
    /// </remarks>
    public static IPromise<Dictionary<string, JsonValue?>> GetConfiguration(string key) => Read(_ => LoadConfig(key));

    // Every read: a sequence that waits until initialised, then resolves with the source's answer.
    private static IPromise<T> Read<T>(Func<LiveOpsSource, T> read)
    {
        var promise = new Promise<T>();
        var state = State;
        GetWaitingSequence()
            .AddMethod(() => promise.TryResolve(read(state.Provider!)))
            .RunRepeat(1, 0f, 0f);
        return promise;
    }

    private static Sequence GetWaitingSequence() => Sequence.Create().AddMethod(WaitUntilInitialized());

    private static IEnumerator WaitUntilInitialized()
    {
        var wait = Poll;
        while (!Initialized)
        {
            Init();
            // A source that delivers inside its start (offline) needs no wait.
            if (Initialized)
                yield break;
            yield return wait;
        }
    }

    private static Dictionary<string, JsonValue?> LoadConfig(string key)
    {
        var source = State.Provider!;
        var config = new Dictionary<string, JsonValue?>(StringComparer.Ordinal);
        int group = source.GetInt(key + "_GROUP", -1);
        config["group"] = JsonValue.FromNumber(group);
        if (group != -1)
        {
            config["config_" + Decimal(group)] = source.GetJSON(key + "_" + Decimal(group));
            return config;
        }
        for (int n = 0; n < 10; n++)
        {
            var json = source.GetJSON(key + "_" + Decimal(n));
            if (json is null)
                break;
            config["config_" + Decimal(n)] = json;
        }
        if (Weights(source.GetString(key + "_WEIGHTS", "")) is { } weights)
            config["weights"] = weights;
        return config;
    }

    // The draw's weights: an array of whole numbers of 0 to 1,000,000; anything else counts as none.
    private static JsonValue? Weights(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            var parsed = JsonValue.Parse(text);
            if (!parsed.IsArray)
                return null;
            foreach (var w in parsed.Children)
            {
                if (!w.IsNumber || w.AsDouble < 0 || w.AsDouble > 1_000_000 || w.AsDouble != Math.Floor(w.AsDouble))
                    return null;
            }
            return parsed;
        }
        catch (JsonParseException)
        {
            return null;
        }
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
