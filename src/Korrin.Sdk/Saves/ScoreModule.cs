using Korrin.Libs.JSON;
using Korrin.Module.Cache;

namespace Korrin.Module.SaveModule;

/// <summary>The saved current and best score; setting either saves the module at once.</summary>
public sealed class ScoreModule : SaveModule
{
    private int _score;
    private int _bestScore;

    /// <summary>A module with no expiry, counted in seconds, not kept on logout; both scores 0.</summary>
    public ScoreModule()
    {
        Delay = -1;
        TimeUnit = (long)TIME_UNIT.Seconds;
        KeepOnLogout = false;
        Reset();
    }

    /// <summary>The current score; setting it saves the module.</summary>
    public int Score
    {
        get => _score;
        set
        {
            _score = value;
            Save();
        }
    }

    /// <summary>The best score; setting it saves the module.</summary>
    public int BestScore
    {
        get => _bestScore;
        set
        {
            _bestScore = value;
            Save();
        }
    }

    /// <inheritdoc/>
    public override void Reset()
    {
        _score = 0;
        _bestScore = 0;
    }

    /// <summary>Reads "score" and "bestScore".</summary>
    public override void Init(JsonValue json)
    {
        _score = json is not null && json.Has("score") ? json["score"].AsInt : 0;
        _bestScore = json is not null && json.Has("bestScore") ? json["bestScore"].AsInt : 0;
    }

    /// <summary>{"score": int, "bestScore": int}.</summary>
    public override JsonValue ToJSON() => JsonValue.NewObject().Accumulate("score", _score).Accumulate("bestScore", _bestScore);
}
