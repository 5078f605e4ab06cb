/*
 * Makes the load tests' calls: form posts under "carena", answered by JSON envelopes with a
 * status, data and errors. PostAsync carries nearly all of them and turns a failed HTTP status or
 * an envelope status other than 1 into an exception, which the measuring loops count as an error.
 * AnonymousAsync yields the id and token that a user's later calls send along, while SeedAsync,
 * SessionsAsync and CursorsAsync prepare users and page cursors before measuring starts. The
 * instance holds no changing state, so many workers share it.
 */
using System.Globalization;
using System.Text.Json;
using Korrin.Protocol;

/// <summary>
/// The routes are relative ("carena/score/send"), so the client's BaseAddress must end in a slash;
/// otherwise a last path segment in it would be replaced.
/// </summary>
internal sealed class LoadClient(HttpClient http, LoadOptions options)
{
    private readonly string _game = options.Game.ToString(CultureInfo.InvariantCulture);

    /// <summary>The same first-page call against another server (the bare endpoint), answers not read.</summary>
    public async Task FirstPageAtAsync(HttpClient other, (string Id, string Token) session)
    {
        using var content = new FormUrlEncodedContent([KeyValuePair.Create("gameID", _game),
            KeyValuePair.Create("id", session.Id), KeyValuePair.Create("token", session.Token)]);
        using HttpResponseMessage response = await other.PostAsync("carena/score/get/ranks/global", content);
        response.EnsureSuccessStatusCode();
        // Parsing the body and checking its status as PostAsync does keeps the client's own work
        // alike for both servers compared.
        await using Stream body = await response.Content.ReadAsStreamAsync();
        using JsonDocument document = await JsonDocument.ParseAsync(body);
        if (document.RootElement.GetProperty("status").GetInt32() != 1)
        {
            throw new InvalidOperationException("not an answer");
        }
    }

    private async Task<JsonElement> PostAsync(string route, params (string, string)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));
        using HttpResponseMessage response = await http.PostAsync("carena" + route, content);
        response.EnsureSuccessStatusCode();
        await using Stream body = await response.Content.ReadAsStreamAsync();
        using JsonDocument document = await JsonDocument.ParseAsync(body);
        if (document.RootElement.GetProperty("status").GetInt32() != 1)
        {
            throw new InvalidOperationException(document.RootElement.GetProperty("errors").GetRawText());
        }
        // The clone outlives the document, whose memory is released when this method returns.
        return document.RootElement.GetProperty("data").Clone();
    }

    public async Task<(string Id, string Token)> AnonymousAsync()
    {
        JsonElement data = await PostAsync("/user/create/anonymous");
        return (data.GetProperty("id").GetString()!, data.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// Next excludes its upper bound, so scores run from 1 to 5,000,005 (4,999,999 + 6).
    /// </summary>
    public Task SendAsync((string Id, string Token) session, int i) =>
        SendScoreAsync(session, Random.Shared.Next(1, 5_000_000) + i % 7);

    public Task SendScoreAsync((string Id, string Token) session, long value)
    {
        // The score and timestamp texts are made once, because the key is encrypted from exactly
        // the strings the form sends; formatting either again could break the match.
        string score = value.ToString(CultureInfo.InvariantCulture);
        string stamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        string key = ScoreCipher.Encrypt(score, options.Key, ScoreCipher.IvFromTimestampText(stamp, options.Letters));
        return PostAsync("/score/send", ("score", score), ("timestamp", stamp), ("scoreKey", key), ("gameID", _game),
            ("id", session.Id), ("token", session.Token));
    }

    /// <summary>Makes the board's users, each with one signed score; returns their sessions and scores.</summary>
    public async Task<(string Id, string Token, long Score)[]> SeedAsync()
    {
        var seeded = new (string Id, string Token, long Score)[options.Users];
        // Workers claim indices from this shared counter: the first increment gives 0, and each
        // index goes to one worker, so the writes to the array need no lock. With 3 users and 2
        // workers, 0, 1 and 2 are claimed, and 3 and 4 end the loops. A failed call ends its
        // worker, and WhenAll then throws instead of returning a partly filled array.
        int next = -1;
        var workers = Enumerable.Range(0, options.Connections).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < options.Users)
            {
                var session = await AnonymousAsync();
                long score = Random.Shared.Next(1, 5_000_000);
                await SendScoreAsync(session, score);
                seeded[i] = (session.Id, session.Token, score);
            }
        });
        await Task.WhenAll(workers);
        return seeded;
    }

    /// <summary>
    /// The save is built as text because its unquoted words (car_1, True) are not valid JSON, so a
    /// JSON writer would not produce it.
    /// </summary>
    public Task PushAsync((string Id, string Token) session, long n) => PostAsync("/user/data/push",
        ("user_data", "{\"save\":{\"n\":" + n.ToString(CultureInfo.InvariantCulture) + ",\"cars\":[car_1,car_2],\"sound\":True}}"),
        ("id", session.Id), ("token", session.Token));

    /// <summary>The "n" of the user's save, or -1 when the user has none.</summary>
    public async Task<long> PullAsync((string Id, string Token) session)
    {
        JsonElement data = await PostAsync("/user/data/pull", ("id", session.Id), ("token", session.Token));
        // Pushed numbers start at 0, so -1 cannot be mistaken for a save and falls below any
        // acknowledged one.
        return data.TryGetProperty("save", out JsonElement save) ? save.GetProperty("n").GetInt64() : -1;
    }

    public async Task<long> BestScoreAsync((string Id, string Token) session)
    {
        JsonElement data = await PostAsync("/user/get/profile", ("id", session.Id), ("token", session.Token));
        return data.GetProperty("profile").GetProperty("best_score").GetInt64();
    }

    /// <summary>
    /// Users are made one after another, each with a score. Callers index the list by worker, so
    /// count must cover the workers.
    /// </summary>
    public async Task<List<(string, string)>> SessionsAsync(int count)
    {
        var sessions = new List<(string, string)>();
        for (int i = 0; i < count; i++)
        {
            var session = await AnonymousAsync();
            await SendAsync(session, i);
            sessions.Add(session);
        }
        return sessions;
    }

    /// <summary>Page cursors spread over the whole board, gathered by walking it with large strides.</summary>
    public async Task<List<string>> CursorsAsync(int count)
    {
        var cursors = new List<string>();
        string? cursor = null;
        int page = 0;
        // Counts on 20 entries a page: 100,000 users and 200 cursors give a stride of 25, while a
        // small board gives 1. A count of 0 would divide by zero.
        int stride = Math.Max(1, options.Users / 20 / count);
        while (cursors.Count < count)
        {
            JsonElement data = cursor is null
                ? await PostAsync("/score/get/ranks/global", ("gameID", _game))
                : await PostAsync("/score/get/ranks/global", ("gameID", _game), ("startIndex", cursor));
            JsonElement ranks = data.GetProperty("ranks");
            // The board may end first, so the list can hold fewer cursors than asked for, or none.
            if (ranks.GetArrayLength() == 0)
            {
                break;
            }
            // The last entry's page_index is where the next page starts, so every page is fetched
            // even when its cursor is not kept.
            cursor = ranks[ranks.GetArrayLength() - 1].GetProperty("page_index").GetString();
            if (page++ % stride == 0)
            {
                cursors.Add(cursor!);
            }
        }
        return cursors;
    }

    public Task CursorPageAsync(string cursor) =>
        PostAsync("/score/get/ranks/global", ("gameID", _game), ("startIndex", cursor));

    public Task FirstPageAsync((string Id, string Token) session) =>
        PostAsync("/score/get/ranks/global", ("gameID", _game), ("id", session.Id), ("token", session.Token));
}
