/*
 * Posts batches to the analytics route and checks both the answer and the rows left in the tables.
 * Refused builds the malformed bodies for one theory; the other tests build theirs with
 * AnalyticsServers.Batch. The servers, and so the tables, are shared by the whole class. The
 * counts therefore filter on a batch or install id that belongs to one test, and a new test needs
 * ids of its own.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Korrin.API.NET;
using Korrin.Protocol;

namespace Korrin.Server.Tests.Analytics;

/// <summary>The ingest route: what it takes, what it refuses (storing nothing of it), clamping and batch ids.</summary>
public sealed class IngestTests(AnalyticsServers servers) : IClassFixture<AnalyticsServers>
{
    /// <summary>
    /// Reads the clock at each use; a test that needs two times to agree keeps one reading in a
    /// local.
    /// </summary>
    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static string Id() => Guid.NewGuid().ToString("N");

    /// <summary>Bodies the route refuses, each with the error it answers.</summary>
    public static TheoryData<string, string, int> Refused()
    {
        // A well-formed event, so that a body built around it is wrong in one place only.
        string ok = $"{{\"name\":\"RUN_START\",\"time_ms\":{Now}}}";
        // The batch id "B" is a marker: the test swaps it for a fresh id before sending.
        string Wrap(string events) =>
            $"{{\"batch_id\":\"B\",\"install_id\":\"i1\",\"session_id\":\"s1\",\"events\":[{events}]}}";
        // Names p0 up to p followed by MaxParameters, which is one parameter more than the
        // maximum.
        string manyParams = string.Join(",", Enumerable.Range(0, AnalyticsWire.MaxParameters + 1).Select(i => $"\"p{i}\":1"));
        var data = new TheoryData<string, string, int>();
        foreach (string provider in Providers.PostgresWanted ? new[] { Providers.Sqlite, Providers.Postgres } : new[] { Providers.Sqlite })
        {
            // The code travels as an int, and the test casts it back to ERROR_STATUS.
            void Add(string body, ERROR_STATUS code) => data.Add(provider, body, (int)code);
            Add("{not json", ERROR_STATUS.FORM_ERROR);
            Add("[1,2]", ERROR_STATUS.FORM_ERROR);
            // A missing member, here batch_id and next events, answers UNGIVEN_X; a member that is
            // present but malformed answers FORM_ERROR.
            Add($"{{\"install_id\":\"i1\",\"session_id\":\"s1\",\"events\":[{ok}]}}", ERROR_STATUS.UNGIVEN_X);
            Add("{\"batch_id\":\"B\",\"install_id\":\"i1\",\"session_id\":\"s1\"}", ERROR_STATUS.UNGIVEN_X);
            // The marker swap looks for B directly between quotes, so this id keeps its space and
            // reaches the server as written.
            Add($"{{\"batch_id\":\"B B\",\"install_id\":\"i1\",\"session_id\":\"s1\",\"events\":[{ok}]}}", ERROR_STATUS.FORM_ERROR);
            Add($"{{\"batch_id\":\"B\",\"install_id\":\"{new string('i', 65)}\",\"session_id\":\"s1\",\"events\":[{ok}]}}", ERROR_STATUS.FORM_ERROR);
            // Both ends of the event count: an empty list, then one event more than MaxEvents.
            Add(Wrap(""), ERROR_STATUS.FORM_ERROR);
            Add(Wrap(string.Join(",", Enumerable.Repeat(ok, AnalyticsWire.MaxEvents + 1))), ERROR_STATUS.FORM_ERROR);
            // From here on a valid event stands before the bad one, so the row counts also show
            // that one bad event takes the whole batch with it.
            Add(Wrap($"{ok},{{\"name\":\"{new string('N', 65)}\",\"time_ms\":1}}"), ERROR_STATUS.FORM_ERROR);
            Add(Wrap($"{ok},{{\"name\":\"<script>\",\"time_ms\":1}}"), ERROR_STATUS.FORM_ERROR);
            Add(Wrap($"{ok},{{\"name\":\"RUN_END\",\"time_ms\":\"soon\"}}"), ERROR_STATUS.FORM_ERROR);
            Add(Wrap($"{ok},{{\"name\":\"RUN_END\",\"time_ms\":{Now},\"params\":{{{manyParams}}}}}"), ERROR_STATUS.FORM_ERROR);
            Add(Wrap($"{ok},{{\"name\":\"RUN_END\",\"time_ms\":{Now},\"params\":{{\"t\":\"{new string('x', 1025)}\"}}}}"), ERROR_STATUS.FORM_ERROR);
            Add(Wrap($"{ok},{{\"name\":\"RUN_END\",\"time_ms\":{Now},\"params\":{{\"t\":{{\"deep\":1}}}}}}"), ERROR_STATUS.FORM_ERROR);
            Add(Wrap($"{ok},{{\"name\":\"RUN_END\",\"time_ms\":{Now},\"params\":{{\"bad name\":1}}}}"), ERROR_STATUS.FORM_ERROR);
            // The escape is valid JSON syntax but a lone high surrogate, which is no valid Unicode
            // text.
            Add(Wrap($"{ok},{{\"name\":\"RUN_END\",\"time_ms\":{Now},\"params\":{{\"t\":\"\\ud800\"}}}}"), ERROR_STATUS.FORM_ERROR);
            // An escaped NUL is legal in JSON, but PostgreSQL text cannot hold it.
            Add(Wrap($"{ok},{{\"name\":\"RUN_END\",\"time_ms\":{Now},\"params\":{{\"t\":\"a\\u0000b\"}}}}"), ERROR_STATUS.FORM_ERROR);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_malformed_batch_is_refused_and_nothing_of_it_is_stored(string provider, string body, int code)
    {
        KorrinServerHandle server = await servers.ServerAsync(provider);
        string batchId = Id();
        // A fresh id per case keeps the counts below apart from other batches on the shared
        // server. Bodies without the quoted marker go out unchanged.
        body = body.Replace("\"B\"", $"\"{batchId}\"", StringComparison.Ordinal);
        (await AnalyticsServers.PostAsync(server, body)).Fails((ERROR_STATUS)code);
        Assert.Equal(0, await AnalyticsServers.CountAsync(server,
            "SELECT count(*) FROM analytics_batches WHERE batch_id = @b", ("b", batchId)));
        // The events are counted as well as the batch, so events stored without their batch row
        // would also be caught.
        Assert.Equal(0, await AnalyticsServers.CountAsync(server,
            "SELECT count(*) FROM analytics_events WHERE batch_id = @b", ("b", batchId)));
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Bodies_that_are_not_gzip_or_inflate_past_the_limit_or_exceed_the_body_limit_are_refused(string provider)
    {
        KorrinServerHandle server = await servers.ServerAsync(provider);
        // This one body is sent twice: first falsely marked as gzip and refused, at the end as
        // plain JSON and taken. The last sending storing its event shows that the refusal did not
        // use up the batch id.
        string valid = AnalyticsServers.Batch(Id(), "i-bodies", "s1", "", ("RUN_START", Now, null));
        // Said to be gzip, but plain.
        (await AnalyticsServers.PostBytesAsync(server, Encoding.UTF8.GetBytes(valid))).Fails(ERROR_STATUS.FORM_ERROR);
        // A body under the body limit that inflates to 20 MB.
        byte[] bomb = AnalyticsServers.Gzip(new byte[20 * 1024 * 1024]);
        // Zeros compress very well. Without this check, a refusal for the size sent could pass for
        // one about the inflated size.
        Assert.True(bomb.Length < 1_048_576, "the body itself is under the server's body limit");
        string message = (await AnalyticsServers.PostBytesAsync(server, bomb)).Fails(ERROR_STATUS.FORM_ERROR);
        // FORM_ERROR covers many faults, so the message has to show that inflation was the cause.
        Assert.Contains("decompressed", message, StringComparison.Ordinal);
        // Over the server's body limit, compressed or not (sent after the server's go-ahead, so that its early
        // refusal is read rather than lost with the closed connection).
        byte[] big = new byte[2 * 1024 * 1024];
        Random.Shared.NextBytes(big);
        (await AnalyticsServers.PostBytesAsync(server, big, gzip: false, expectContinue: true)).Fails(ERROR_STATUS.FORM_ERROR,
            HttpStatusCode.RequestEntityTooLarge);
        // Plain JSON without the encoding is taken.
        JsonObject data = (await AnalyticsServers.PostBytesAsync(server, Encoding.UTF8.GetBytes(valid), gzip: false)).Ok();
        Assert.Equal(1, data["stored"]!.GetValue<int>());
        Assert.Equal(1, await AnalyticsServers.CountAsync(server,
            "SELECT count(*) FROM analytics_events WHERE install_id = 'i-bodies'"));
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task An_unknown_app_is_refused(string provider)
    {
        KorrinServerHandle server = await servers.ServerAsync(provider);
        string batchId = Id();
        string message = (await AnalyticsServers.PostAsync(server,
            AnalyticsServers.Batch(batchId, "i-app", "s1", "", ("RUN_START", Now, null)), app: "no-such-app"))
            .Fails(ERROR_STATUS.X_NOT_FOUND);
        // The app is part of the address, not of the batch, and the refusal must name it.
        Assert.Contains("no-such-app", message, StringComparison.Ordinal);
        Assert.Equal(0, await AnalyticsServers.CountAsync(server,
            "SELECT count(*) FROM analytics_batches WHERE batch_id = @b", ("b", batchId)));
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_batch_is_stored_once_whatever_how_often_it_is_sent(string provider)
    {
        KorrinServerHandle server = await servers.ServerAsync(provider);
        string batchId = Id();
        string install = "i-" + Id();
        // One reading of the clock, so the session's length is exactly the events' spread.
        long now = Now;
        // The events spread from now - 5000 to now - 1000, which gives the session length of 4000
        // ms checked below.
        string batch = AnalyticsServers.Batch(batchId, install, "s1", "ENEMY_SPEED=1",
            ("SESSION_START", now - 5000, null), ("RUN_START", now - 4000, new JsonObject { ["car"] = "Red Runner", ["n"] = 2.5, ["first"] = true }),
            ("RUN_END", now - 1000, new JsonObject { ["score"] = 120 }));
        JsonObject first = (await AnalyticsServers.PostAsync(server, batch)).Ok();
        Assert.Equal(3, first["stored"]!.GetValue<int>());
        Assert.False(first["duplicate"]!.GetValue<bool>());
        // The repeats go out together, so recognising a duplicate is also tried with concurrent
        // requests. The batch is already stored, so all four must be called duplicates.
        ApiAnswer[] again = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => AnalyticsServers.PostAsync(server, batch)));
        foreach (ApiAnswer answer in again)
        {
            JsonObject data = answer.Ok();
            Assert.True(data["duplicate"]!.GetValue<bool>());
            Assert.Equal(0, data["stored"]!.GetValue<int>());
        }
        Assert.Equal(3, await AnalyticsServers.CountAsync(server,
            "SELECT count(*) FROM analytics_events WHERE install_id = @i", ("i", install)));
        // The batch holds one RUN_START, so a repeat counted again would show here as more than 1.
        Assert.Equal(1, await AnalyticsServers.CountAsync(server,
            "SELECT runs FROM analytics_player_days WHERE install_id = @i", ("i", install)));
        Assert.Equal(4000, await AnalyticsServers.CountAsync(server,
            "SELECT last_ms - first_ms FROM analytics_sessions WHERE install_id = @i", ("i", install)));
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Future_and_ancient_times_are_clamped_and_flagged(string provider)
    {
        KorrinServerHandle server = await servers.ServerAsync(provider);
        string install = "i-" + Id();
        // Read before and after the post, these two bracket the server's own clock, whose exact
        // reading the test cannot know.
        long before = Now;
        JsonObject data = (await AnalyticsServers.PostAsync(server, AnalyticsServers.Batch(Id(), install, "s1", "",
            ("SESSION_START", before - 60_000, null),
            ("RUN_START", before + 3 * 86_400_000L, null),
            ("RUN_END", 1_000, null)))).Ok();
        long after = Now;
        // The event three days ahead and the one at 1,000 ms after 1970 are moved; the one a
        // minute old is kept.
        Assert.Equal(2, data["clamped"]!.GetValue<int>());
        string sql = "SELECT time_ms FROM analytics_events WHERE install_id = @i AND name = @n";
        Assert.Equal(before - 60_000, await AnalyticsServers.CountAsync(server, sql, ("i", install), ("n", "SESSION_START")));
        long future = await AnalyticsServers.CountAsync(server, sql, ("i", install), ("n", "RUN_START"));
        Assert.InRange(future, before, after);
        long ancient = await AnalyticsServers.CountAsync(server, sql, ("i", install), ("n", "RUN_END"));
        // Thirty days are 2,592,000,000 ms, more than an int holds, hence the long factor. An
        // older event is expected to land exactly this far before the server's clock.
        long maxAge = 30 * 86_400_000L;
        Assert.InRange(ancient, before - maxAge, after - maxAge);
        // The flag is compared as a boolean on PostgreSQL and as the integer 1 on SQLite.
        Assert.Equal(2, await AnalyticsServers.CountAsync(server,
            "SELECT count(*) FROM analytics_events WHERE install_id = @i AND clamped = @c", ("i", install),
            ("c", provider == Providers.Postgres ? true : 1L)));
    }
}
