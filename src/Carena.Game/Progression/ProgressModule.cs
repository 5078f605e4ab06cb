using Korrin.Libs.JSON;
using Korrin.Module.Cache;
using Korrin.Module.SaveModule;

namespace Carena.Game;

/// <summary>The player's saved progress beyond the score: the best and the total of every statistic.</summary>
/// <remarks>Kept with no expiry and not on logout, like the statistics it copies.</remarks>
public sealed class ProgressModule : SaveModule
{
    /// <summary>An empty module: every best and total 0.</summary>
    public ProgressModule()
    {
        Delay = -1;
        TimeUnit = (long)TIME_UNIT.Milliseconds;
        KeepOnLogout = false;
        Reset();
    }

    /// <summary>The best value of each statistic.</summary>
    public SessionStats best { get; set; } = new();

    /// <summary>The total of each statistic (the best score has none and stays 0).</summary>
    public SessionStats total { get; set; } = new();

    /// <inheritdoc/>
    public override void Reset()
    {
        best = new SessionStats();
        total = new SessionStats();
    }

    /// <summary>Reads "best" and "total".</summary>
    public override void Init(JsonValue json)
    {
        best = Read(json, "best");
        total = Read(json, "total");
        total.bestScore = 0;
    }

    /// <summary>{"best": {...}, "total": {...}} with the eight statistics by name.</summary>
    public override JsonValue ToJSON() => JsonValue.NewObject().Accumulate("best", Write(best)).Accumulate("total", Write(total));

    private static JsonValue Write(SessionStats s) => JsonValue.NewObject()
        .Accumulate("timePlayed", s.timePlayed)
        .Accumulate("score", s.score)
        .Accumulate("bestScore", s.bestScore)
        .Accumulate("totalScore", s.totalScore)
        .Accumulate("killed", s.killed)
        .Accumulate("foodEaten", s.foodEaten)
        .Accumulate("timeInBoost", s.timeInBoost)
        .Accumulate("nbOfBoost", s.nbOfBoost);

    private static SessionStats Read(JsonValue json, string key)
    {
        if (json is null || !json.Has(key) || !json[key].IsObject)
            return new SessionStats();
        var o = json[key];
        return new SessionStats(Float(o, "timePlayed"), Int(o, "score"), Int(o, "bestScore"), Int(o, "totalScore"),
            Int(o, "killed"), Int(o, "foodEaten"), Float(o, "timeInBoost"), Int(o, "nbOfBoost"));
    }

    // Bad values from a damaged save read as 0 and never below it: a save can only raise what the device holds.
    private static int Int(JsonValue o, string key) => o.Has(key) ? Math.Max(0, o[key].AsInt) : 0;

    private static float Float(JsonValue o, string key)
    {
        float v = o.Has(key) ? o[key].AsFloat : 0f;
        return float.IsFinite(v) && v > 0f ? v : 0f;
    }
}
