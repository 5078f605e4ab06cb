using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korrin.Server.Studio;

/// <summary>
/// An A/B test as the remote settings hold it: for a test K, the groups' configurations under K_0 … K_9 (JSON objects,
/// as text or as objects), the draw's weights under K_WEIGHTS (a JSON array of whole numbers, one per group; absent:
/// equal) and the group assigned to everyone under K_GROUP (absent: each installation draws).
/// </summary>
internal sealed record AbTest(string Key, IReadOnlyList<string> Configs, IReadOnlyList<long> Weights, int? Assigned)
{
    public const int MaxGroups = 10;

    public const long MaxWeight = 1_000_000;

    /// <summary>Every test of the settings: each key K for which K_0 is present.</summary>
    public static IReadOnlyList<AbTest> All(JsonObject settings)
    {
        var tests = new List<AbTest>();
        foreach ((string key, _) in settings)
        {
            if (key.EndsWith("_0", StringComparison.Ordinal) && key.Length > 2)
            {
                tests.Add(Of(settings, key[..^2]));
            }
        }
        return tests;
    }

    public static AbTest Of(JsonObject settings, string key)
    {
        var configs = new List<string>();
        for (int n = 0; n < MaxGroups && settings[key + "_" + n.ToString(CultureInfo.InvariantCulture)] is { } node; n++)
        {
            configs.Add(node is JsonValue v && v.TryGetValue(out string? text) ? text : node.ToJsonString());
        }
        var weights = new List<long>();
        if (settings[key + "_WEIGHTS"] is JsonArray array)
        {
            foreach (JsonNode? w in array)
            {
                weights.Add(w is JsonValue value && value.TryGetValue(out long n) ? n : 0);
            }
        }
        while (weights.Count < configs.Count)
        {
            weights.Add(1);
        }
        int? assigned = settings[key + "_GROUP"] is JsonValue g && g.TryGetValue(out int group) && group >= 0 ? group : null;
        return new AbTest(key, configs, weights.Take(configs.Count).ToList(), assigned);
    }

    /// <summary>
    /// The settings with this test's keys replaced by the edited groups, weights and assignment; or why the edit is
    /// refused (a configuration that is not a JSON object, a gap between groups, a bad weight, an assignment to a
    /// group that does not exist). Other keys are kept as they are.
    /// </summary>
    public static (JsonObject? Settings, string? Error) Apply(JsonObject current, string key, IReadOnlyList<string?> configs,
        IReadOnlyList<string?> weights, string? assigned)
    {
        var groups = new List<JsonObject>();
        var draw = new List<long>();
        bool ended = false;
        for (int n = 0; n < Math.Min(configs.Count, MaxGroups); n++)
        {
            string? text = configs[n];
            if (string.IsNullOrWhiteSpace(text))
            {
                ended = true;
                continue;
            }
            if (ended)
            {
                return (null, $"Group {n} follows an empty group: groups are numbered from 0 without gaps.");
            }
            try
            {
                if (JsonNode.Parse(text) is not JsonObject config)
                {
                    return (null, $"The configuration of group {n} must be a JSON object such as {{\"speed\":1.0}}.");
                }
                groups.Add(config);
            }
            catch (JsonException e)
            {
                return (null, $"The configuration of group {n} is not valid JSON: {e.Message}");
            }
            string? weightText = n < weights.Count ? weights[n] : null;
            if (!long.TryParse(weightText?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long weight)
                || weight > MaxWeight)
            {
                return (null, $"The weight of group {n} must be a whole number from 0 to {MaxWeight}.");
            }
            draw.Add(weight);
        }
        if (groups.Count == 0)
        {
            return (null, "A test needs at least group 0.");
        }
        if (draw.Sum() == 0)
        {
            return (null, "At least one group needs a weight above 0.");
        }
        int? group = null;
        if (!string.IsNullOrWhiteSpace(assigned))
        {
            if (!int.TryParse(assigned, NumberStyles.None, CultureInfo.InvariantCulture, out int g) || g >= groups.Count)
            {
                return (null, $"The assigned group must be one of 0 to {groups.Count - 1}, or none.");
            }
            group = g;
        }
        var settings = (JsonObject)current.DeepClone();
        for (int n = 0; n < MaxGroups; n++)
        {
            settings.Remove(key + "_" + n.ToString(CultureInfo.InvariantCulture));
        }
        settings.Remove(key + "_WEIGHTS");
        settings.Remove(key + "_GROUP");
        for (int n = 0; n < groups.Count; n++)
        {
            // Kept as JSON text, the form the kit's configurations have always had.
            settings[key + "_" + n.ToString(CultureInfo.InvariantCulture)] = groups[n].ToJsonString();
        }
        settings[key + "_WEIGHTS"] = new JsonArray([.. draw.Select(w => (JsonNode)JsonValue.Create(w))]);
        if (group is { } everyone)
        {
            settings[key + "_GROUP"] = everyone;
        }
        return (settings, null);
    }
}
