using System.Globalization;
using Korrin.API;
using Korrin.Libs.JSON;

namespace Korrin.Module.Rank;

/// <summary>One leaderboard entry: user, name, score, position and paging marker, with the object it was read from.</summary>
public sealed class KorrinRank : JSONBasedClass
{
    /// <summary>An empty entry (for the data cache, which fills it with <see cref="Init"/>).</summary>
    public KorrinRank()
    {
        json = JsonValue.NewObject();
    }

    /// <summary>An entry read from an answer's object, which it keeps.</summary>
    public KorrinRank(JsonValue json)
    {
        this.json = JsonValue.NewObject();
        Init(json);
    }

    /// <summary>An entry made from its five values.</summary>
    public KorrinRank(string? userId, string? userName, int score, int position, string? pageIndex)
    {
        this.userId = userId;
        this.userName = userName;
        this.score = score;
        this.position = position;
        this.pageIndex = pageIndex;
        json = JsonValue.NewObject()
            .Accumulate("user_id", userId)
            .Accumulate("username", userName)
            .Accumulate("best_score", score)
            .Accumulate("rank", position)
            .Accumulate("page_index", pageIndex);
    }

    /// <summary>The user's identifier ("user_id").</summary>
    public string? userId;

    /// <summary>The user's name ("username").</summary>
    public string? userName;

    /// <summary>The best score ("best_score").</summary>
    public int score;

    /// <summary>The position on the board ("rank").</summary>
    public int position;

    /// <summary>The paging marker ("page_index"): the start index of the page after this entry.</summary>
    public string? pageIndex;

    /// <summary>The entry's state as the board gives it ("verified", "pending", "offline", "unchecked"), or null
    /// from a server that gives none (JSON key "state").</summary>
    public string? state;

    /// <summary>The object the entry was read from; what <see cref="ToJSON"/> gives back.</summary>
    public JsonValue json;

    /// <summary>Reads the five members and keeps the object, so an entry restored from the cache writes back the same object.</summary>
    public void Init(JsonValue json)
    {
        json = json is not null && json.IsObject ? json : JsonValue.NewObject();
        this.json = json;
        userId = JsonFields.Text(json, "user_id");
        userName = JsonFields.Text(json, "username");
        score = JsonFields.Int(json, "best_score");
        position = JsonFields.Int(json, "rank");
        pageIndex = JsonFields.Text(json, "page_index");
        state = JsonFields.Text(json, "state");
    }

    /// <summary>The kept object.</summary>
    public JsonValue ToJSON() => json;

    /// <summary>The score divided by 10 to the power <paramref name="nbDigits"/>.</summary>
    public double ScoreDouble(int nbDigits) => score / Math.Pow(10, nbDigits);

    /// <summary>Not supported: boards read their markers from <see cref="pageIndex"/>.</summary>
    /// <exception cref="NotImplementedException">Always.</exception>
    public string? GetPageIndex(string pageIndexKey) => throw new NotImplementedException();

    /// <inheritdoc/>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[KorrinRank: userId={0}, userName={1}, score={2}, position={3}, pageIndex={4}]",
            userId, userName, score, position, pageIndex);
}
