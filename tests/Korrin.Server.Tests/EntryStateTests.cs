using System.Data.Common;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Korrin.Server.Tests;

/// <summary>The state each board entry shows ("offline": the test records carry no ticket), kept on its scores row: written where a verdict or a send changes it,
/// read with the rows (the board's top, a deeper page, the reader's own entry), and filled from the earlier states
/// when a database from before the column is opened.</summary>
public sealed class EntryStateTests(ReplayCoinFixture fixture) : IClassFixture<ReplayCoinFixture>
{
    // Each entry of a board page as (user, score, state), and the reader's own entry.
    private static async Task<(List<(string User, long Score, string State)> Ranks, (long Score, string State)? Mine)> PageAsync(
        ApiClient api, Session reader, int game, string? startIndex = null)
    {
        var fields = new List<(string, string)> { ("gameID", game.ToString(CultureInfo.InvariantCulture)) };
        if (startIndex is not null)
        {
            fields.Add(("startIndex", startIndex));
        }
        JsonObject data = (await api.PostAsync("/score/get/ranks/global", reader, [.. fields])).Ok();
        var ranks = data["ranks"]!.AsArray().Select(e => (e!["user_id"]!.GetValue<string>(), e["best_score"]!.GetValue<long>(),
            e["state"]!.GetValue<string>())).ToList();
        return (ranks, data["my_rank"] is JsonObject mine
            ? (mine["best_score"]!.GetValue<long>(), mine["state"]!.GetValue<string>())
            : null);
    }

    private static void Shows((List<(string User, long Score, string State)> Ranks, (long Score, string State)? Mine) page,
        List<(string User, long Score, string State)> ranks, (long Score, string State)? mine)
    {
        Assert.Equal(ranks, page.Ranks);
        Assert.Equal(mine, page.Mine);
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Entries_show_verified_pending_and_verified_again_as_verdicts_come_and_a_refused_run_adds_none(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        const int game = 7;
        Session alice = await api.AnonymousAsync(), bob = await api.AnonymousAsync();
        await RecordCoinsTests.VerdictAsync(api, alice, await RecordCoinsTests.SendAsync(api, alice, "ok", 300, game));
        Shows(await PageAsync(api, alice, game), [(alice.Id, 300L, "offline")], (300L, "offline"));
        // Read by another reader, the board's top (kept in memory on SQLite) shows it so too (runs without a ticket: offline runs, verified).
        Assert.Equal([(alice.Id, 300L, "offline")], (await PageAsync(api, bob, game)).Ranks);

        // A better run waits for its replay: the entry keeps its verified score and shows it pending.
        string gate = "states-" + provider;
        long waiting = await RecordCoinsTests.SendAsync(api, alice, "wait=" + gate, 500, game);
        Assert.Equal([(alice.Id, 300L, "pending")], (await PageAsync(api, bob, game)).Ranks);
        Assert.Equal((300L, "pending"), (await PageAsync(api, alice, game)).Mine);
        fixture.Claims.Open(gate);
        await RecordCoinsTests.VerdictAsync(api, alice, waiting);
        Shows(await PageAsync(api, alice, game), [(alice.Id, 500L, "offline")], (500L, "offline"));

        // A refused first run leaves no entry.
        await RecordCoinsTests.VerdictAsync(api, bob, await RecordCoinsTests.SendAsync(api, bob, "bad", 900, game));
        var page = await PageAsync(api, bob, game);
        Assert.Equal([(alice.Id, 500L, "offline")], page.Ranks);
        Assert.Null(page.Mine);

        // A deeper page (by cursor) reads the state with its rows too.
        Session carol = await api.AnonymousAsync();
        await RecordCoinsTests.VerdictAsync(api, carol, await RecordCoinsTests.SendAsync(api, carol, "ok", 100, game));
        JsonObject first = (await api.PostAsync("/score/get/ranks/global", ("gameID", "7"))).Ok();
        string cursor = first["ranks"]![0]!["page_index"]!.GetValue<string>();
        Assert.Equal([(carol.Id, 100L, "offline")], (await PageAsync(api, carol, game, cursor)).Ranks);
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_database_from_before_the_states_on_the_scores_row_shows_the_states_it_kept(string provider)
    {
        await using TestDatabase database = await TestDatabase.CreateAsync(provider);
        Session alice;
        await using (KorrinServerHandle first = await ServerFixture.StartServerAsync(database, fixture.Settings, fixture.Verifier))
        {
            var api = new ApiClient(first.BaseAddress);
            alice = await api.AnonymousAsync();
            await RecordCoinsTests.VerdictAsync(api, alice, await RecordCoinsTests.SendAsync(api, alice, "ok", 300, 3));
            await first.StopAsync();
        }
        // Back to the schema before the column: the states are only in score_states.
        await using (DbConnection connection = await OpenAsync(database))
        {
            foreach (string sql in new[]
                     {
                         "ALTER TABLE scores DROP COLUMN state",
                         "DELETE FROM korrin_schema WHERE version = (SELECT MAX(version) FROM korrin_schema)",
                     })
            {
                await using DbCommand command = connection.CreateCommand();
                command.CommandText = sql;
                await command.ExecuteNonQueryAsync();
            }
        }
        await using KorrinServerHandle second = await ServerFixture.StartServerAsync(database, fixture.Settings, fixture.Verifier);
        var again = new ApiClient(second.BaseAddress);
        Shows(await PageAsync(again, alice, 3), [(alice.Id, 300L, "offline")], (300L, "offline"));
        // A send's own entry after the migration: the send function of PostgreSQL was replaced with the column's.
        Session bob = await again.AnonymousAsync();
        await RecordCoinsTests.VerdictAsync(again, bob, await RecordCoinsTests.SendAsync(again, bob, "ok", 200, 3));
        Assert.Equal((200L, "offline"), (await PageAsync(again, bob, 3)).Mine);
    }

    private static async Task<DbConnection> OpenAsync(TestDatabase database)
    {
        DbConnection connection = database.Provider == Providers.Sqlite
            ? new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + database.Settings["Storage:Sqlite"])
            : new Npgsql.NpgsqlConnection(database.Primary);
        await connection.OpenAsync();
        return connection;
    }
}
