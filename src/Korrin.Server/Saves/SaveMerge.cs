using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korrin.Server.Saves;

/// <summary>
/// Merges one installation's push into the account's save, so two installations of one account playing at the
/// same time both keep their runs. Each value follows the rule of where it sits:
/// <list type="bullet">
/// <item>under a member named "total" (or starting with "total"): a running total. The account's value grows by
/// what the installation added since its base (what it last pushed or was last given by a pull), never shrinks;</item>
/// <item>under a member named "best" (or starting with "best"): the highest value any installation sent;</item>
/// <item>anything else: the pushed value, except that lists of plain values (unlocked items) keep every element
/// either side has.</item>
/// </list>
/// Members the push lacks stay as the account has them. A stale push is merged like any other: nothing is lost.
/// </summary>
internal static class SaveMerge
{
    private enum Rule
    {
        Latest,
        Best,
        Total,
    }

    /// <summary>The account's new save from its current one, the installation's base and the installation's push.</summary>
    public static JsonObject Merge(JsonObject account, JsonObject baseline, JsonObject pushed) =>
        MergeObject(account, baseline, pushed, Rule.Latest);

    private static Rule RuleOf(string key, Rule parent)
    {
        if (parent != Rule.Latest)
        {
            return parent;
        }
        if (key.StartsWith("total", StringComparison.OrdinalIgnoreCase))
        {
            return Rule.Total;
        }
        return key.StartsWith("best", StringComparison.OrdinalIgnoreCase) ? Rule.Best : Rule.Latest;
    }

    private static JsonObject MergeObject(JsonObject? account, JsonObject? baseline, JsonObject pushed, Rule rule)
    {
        var merged = account is null ? new JsonObject() : (JsonObject)account.DeepClone();
        foreach ((string key, JsonNode? value) in pushed)
        {
            merged[key] = MergeValue(account?[key], baseline?[key], value, RuleOf(key, rule));
        }
        return merged;
    }

    private static JsonNode? MergeValue(JsonNode? account, JsonNode? baseline, JsonNode? pushed, Rule rule)
    {
        if (pushed is JsonObject pushedObject)
        {
            return MergeObject(account as JsonObject, baseline as JsonObject, pushedObject, rule);
        }
        if (Number(pushed) is { } sent && rule != Rule.Latest)
        {
            double held = Number(account) ?? 0;
            double result = rule == Rule.Best
                ? Math.Max(held, sent)
                : held + Math.Max(0, sent - (Number(baseline) ?? 0));
            bool whole = IsWhole(pushed) && (account is null || IsWhole(account)) && (baseline is null || IsWhole(baseline));
            return whole && Math.Abs(result) < 9e15 ? JsonValue.Create((long)result) : JsonValue.Create(result);
        }
        if (pushed is JsonArray pushedList && account is JsonArray heldList && IsPlain(pushedList) && IsPlain(heldList))
        {
            var union = (JsonArray)heldList.DeepClone();
            foreach (JsonNode? item in pushedList)
            {
                if (!union.Any(have => JsonNode.DeepEquals(have, item)))
                {
                    union.Add(item?.DeepClone());
                }
            }
            return union;
        }
        return pushed?.DeepClone();
    }

    private static bool IsPlain(JsonArray list) => list.All(item => item is null or JsonValue);

    private static double? Number(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out double number)
            && double.IsFinite(number)
            ? number
            : null;

    private static bool IsWhole(JsonNode? node) => node is JsonValue value && value.TryGetValue(out long _);
}
