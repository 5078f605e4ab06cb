using System.Data.Common;
using System.Globalization;
using Korrin.Server.Storage;

namespace Korrin.Server.Analytics;

/// <summary>The figures of <see cref="IAnalyticsFigures"/>, read from the tables every stored batch keeps up to date.</summary>
/// <remarks>
/// <para>
/// Definitions (days are UTC): a player is an installation; it is <b>active</b> on a day it sent an event of that
/// day, and <b>new</b> on the day of its first event. A <b>session</b> counts on the day of its first event; its
/// length is from its first event to its last. <b>Day-N retention</b> is, of the installations new on a day d with
/// d + N still inside the period, the share active on day d + N (0 when there are none). <b>Runs per player</b> is
/// the runs started in the period over the players active in it.
/// </para>
/// <para>
/// A/B groups: an installation belongs to the group its latest batch named; a session to the group it was played
/// in. Each group's day-1 retention comes with its 95 % Wilson interval; <see cref="GroupFigures.Players"/> is the
/// group's players active in the period.
/// </para>
/// <para>
/// PostgreSQL computes the medians itself; on SQLite, which has no percentile function, they are computed here
/// from the sessions' lengths. Reads may run on a read replica.
/// </para>
/// </remarks>
internal sealed class SqlAnalyticsFigures(SqlDatabase database) : IAnalyticsFigures
{
    private bool Postgres => database is PostgresDatabase;

    private const string Active =
        "SELECT day, count(*) FROM analytics_player_days WHERE app = @app AND day BETWEEN @from AND @to GROUP BY day";

    private const string New =
        "SELECT first_day, count(*) FROM analytics_installs WHERE app = @app AND first_day BETWEEN @from AND @to " +
        "GROUP BY first_day";

    private const string SessionsMedian =
        "SELECT day, count(*), percentile_cont(0.5) WITHIN GROUP (ORDER BY last_ms - first_ms) FROM analytics_sessions " +
        "WHERE app = @app AND day BETWEEN @from AND @to GROUP BY day";

    private const string SessionLengths =
        "SELECT day, last_ms - first_ms FROM analytics_sessions WHERE app = @app AND day BETWEEN @from AND @to " +
        "ORDER BY day, last_ms - first_ms";

    private const string Retention =
        "SELECT count(*) FILTER (WHERE first_day <= @to1), COALESCE(sum(back_d1) FILTER (WHERE first_day <= @to1), 0), " +
        "count(*) FILTER (WHERE first_day <= @to7), COALESCE(sum(back_d7) FILTER (WHERE first_day <= @to7), 0) " +
        "FROM analytics_installs WHERE app = @app AND first_day BETWEEN @from AND @to1";

    private const string Runs =
        "SELECT count(*), COALESCE(sum(p.runs), 0) FROM (SELECT sum(runs) AS runs FROM analytics_player_days " +
        "WHERE app = @app AND day BETWEEN @from AND @to GROUP BY install_id) p";

    private const string GroupPlayers =
        "SELECT i.ab_group, count(*), COALESCE(sum(p.runs), 0) FROM (SELECT install_id, sum(runs) AS runs " +
        "FROM analytics_player_days WHERE app = @app AND day BETWEEN @from AND @to GROUP BY install_id) p " +
        "JOIN analytics_installs i ON i.app = @app AND i.install_id = p.install_id GROUP BY i.ab_group";

    private const string GroupRetention =
        "SELECT ab_group, count(*), COALESCE(sum(back_d1), 0) FROM analytics_installs " +
        "WHERE app = @app AND first_day BETWEEN @from AND @to1 GROUP BY ab_group";

    private const string GroupMedian =
        "SELECT ab_group, percentile_cont(0.5) WITHIN GROUP (ORDER BY last_ms - first_ms) FROM analytics_sessions " +
        "WHERE app = @app AND day BETWEEN @from AND @to GROUP BY ab_group";

    private const string GroupLengths =
        "SELECT ab_group, last_ms - first_ms FROM analytics_sessions WHERE app = @app AND day BETWEEN @from AND @to " +
        "ORDER BY ab_group, last_ms - first_ms";

    // Each figure is one query on a connection of its own, all at once: the answer takes as long as the slowest.
    public async Task<OverviewFigures> OverviewAsync(string app, DateOnly from, DateOnly to, CancellationToken cancellationToken)
    {
        FigureMath.CheckPeriod(app, from, to);
        (string, object?)[] args = Args(app, from, to);
        Task<Dictionary<long, long>> active = Read(c => CountsAsync(c, Active, args, cancellationToken));
        Task<Dictionary<long, long>> fresh = Read(c => CountsAsync(c, New, args, cancellationToken));
        Task<Dictionary<long, (long Count, double Median)>> sessions = Read(c => SessionsAsync(c, args, cancellationToken));
        Task<long[]> retention = Read(c => RowAsync(c, Retention, args, 4, cancellationToken));
        Task<long[]> runs = Read(c => RowAsync(c, Runs, args, 2, cancellationToken));
        await Task.WhenAll(active, fresh, sessions, retention, runs);
        var days = new List<DayFigures>();
        for (long day = FigureMath.DayOf(from); day <= FigureMath.DayOf(to); day++)
        {
            (long count, double median) = sessions.Result.GetValueOrDefault(day);
            days.Add(new DayFigures(FigureMath.DateOf(day), active.Result.GetValueOrDefault(day),
                fresh.Result.GetValueOrDefault(day), count, median));
        }
        long[] kept = retention.Result, played = runs.Result;
        return new OverviewFigures(days, FigureMath.Share(kept[1], kept[0]), FigureMath.Share(kept[3], kept[2]),
            FigureMath.Share(played[1], played[0]));
    }

    public async Task<IReadOnlyList<GroupFigures>> GroupsAsync(string app, DateOnly from, DateOnly to,
        CancellationToken cancellationToken)
    {
        FigureMath.CheckPeriod(app, from, to);
        (string, object?)[] args = Args(app, from, to);
        Task<Dictionary<string, (long Players, long Runs)>> players = Read(async c =>
        {
            var found = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
            await ReadAsync(c, GroupPlayers, args, r => found[r.GetString(0)] = (Long(r, 1), Long(r, 2)), cancellationToken);
            return found;
        });
        Task<Dictionary<string, (long Cohort, long Kept)>> retention = Read(async c =>
        {
            var found = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
            await ReadAsync(c, GroupRetention, args, r => found[r.GetString(0)] = (Long(r, 1), Long(r, 2)), cancellationToken);
            return found;
        });
        Task<Dictionary<string, double>> medians = Read(c => GroupMediansAsync(c, args, cancellationToken));
        await Task.WhenAll(players, retention, medians);
        var groups = new SortedSet<string>(players.Result.Keys.Concat(retention.Result.Keys).Concat(medians.Result.Keys),
            StringComparer.Ordinal);
        var result = new List<GroupFigures>(groups.Count);
        foreach (string group in groups)
        {
            (long count, long runs) = players.Result.GetValueOrDefault(group);
            (long cohort, long kept) = retention.Result.GetValueOrDefault(group);
            (double low, double high) = FigureMath.Wilson(kept, cohort);
            result.Add(new GroupFigures(group, count, medians.Result.GetValueOrDefault(group), FigureMath.Share(kept, cohort),
                low, high, FigureMath.Share(runs, count)));
        }
        return result;
    }

    private Task<T> Read<T>(Func<DbConnection, Task<T>> read) => database.ReadLaggingAsync(read);

    private async Task<Dictionary<string, double>> GroupMediansAsync(DbConnection connection, (string, object?)[] args,
        CancellationToken cancellationToken)
    {
        var medians = new Dictionary<string, double>(StringComparer.Ordinal);
        if (Postgres)
        {
            await ReadAsync(connection, GroupMedian, args, r => medians[r.GetString(0)] = r.GetDouble(1) / 1000,
                cancellationToken);
            return medians;
        }
        var lengths = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        await ReadAsync(connection, GroupLengths, args, r =>
        {
            string group = r.GetString(0);
            if (!lengths.TryGetValue(group, out List<double>? list))
            {
                lengths[group] = list = [];
            }
            list.Add(Long(r, 1) / 1000.0);
        }, cancellationToken);
        foreach ((string group, List<double> list) in lengths)
        {
            medians[group] = FigureMath.Median(list);
        }
        return medians;
    }

    private static (string, object?)[] Args(string app, DateOnly from, DateOnly to)
    {
        long f = FigureMath.DayOf(from), t = FigureMath.DayOf(to);
        return [("app", app), ("from", f), ("to", t), ("to1", t - 1), ("to7", t - 7)];
    }

    private async Task<Dictionary<long, (long, double)>> SessionsAsync(DbConnection connection, (string, object?)[] args,
        CancellationToken cancellationToken)
    {
        var sessions = new Dictionary<long, (long, double)>();
        if (Postgres)
        {
            await ReadAsync(connection, SessionsMedian, args,
                r => sessions[Long(r, 0)] = (Long(r, 1), r.GetDouble(2) / 1000), cancellationToken);
            return sessions;
        }
        var lengths = new Dictionary<long, List<double>>();
        await ReadAsync(connection, SessionLengths, args, r =>
        {
            long day = Long(r, 0);
            if (!lengths.TryGetValue(day, out List<double>? list))
            {
                lengths[day] = list = [];
            }
            list.Add(Long(r, 1) / 1000.0);
        }, cancellationToken);
        foreach ((long day, List<double> list) in lengths)
        {
            sessions[day] = (list.Count, FigureMath.Median(list));
        }
        return sessions;
    }

    private static async Task<Dictionary<long, long>> CountsAsync(DbConnection connection, string sql,
        (string, object?)[] args, CancellationToken cancellationToken)
    {
        var counts = new Dictionary<long, long>();
        await ReadAsync(connection, sql, args, r => counts[Long(r, 0)] = Long(r, 1), cancellationToken);
        return counts;
    }

    private static async Task<long[]> RowAsync(DbConnection connection, string sql, (string, object?)[] args, int width,
        CancellationToken cancellationToken)
    {
        long[] row = new long[width];
        await ReadAsync(connection, sql, args, r =>
        {
            for (int i = 0; i < width; i++)
            {
                row[i] = Long(r, i);
            }
        }, cancellationToken);
        return row;
    }

    private static async Task ReadAsync(DbConnection connection, string sql, (string, object?)[] args,
        Action<DbDataReader> row, CancellationToken cancellationToken)
    {
        await using DbCommand command = SqlDatabase.Command(connection, sql, args);
        await using DbDataReader reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            row(reader);
        }
    }

    private static long Long(DbDataReader reader, int i) =>
        reader.IsDBNull(i) ? 0 : Convert.ToInt64(reader.GetValue(i), CultureInfo.InvariantCulture);
}
