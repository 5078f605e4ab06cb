using Korrin.Server.Storage;

namespace Korrin.Server.Analytics;

/// <summary>
/// The analytics tables, one migration: the events themselves (on PostgreSQL partitioned by day, so retention drops
/// whole days) and the small tables the figures read, kept up to date by every stored batch.
/// </summary>
/// <remarks>
/// Days are whole days since 1970-01-01 UTC. <c>analytics_batches</c> holds the ids of the batches stored, so a batch
/// sent again stores nothing; <c>analytics_installs</c> one row per installation (its first day, its latest A/B
/// group, and whether it was active again 1 and 7 days after its first day, so retention reads no other table); <c>analytics_player_days</c> one row per installation and day it sent an event on (with the runs it
/// started); <c>analytics_sessions</c> one row per session (its first and last event's times).
/// </remarks>
/// <remarks>Every statement is "IF NOT EXISTS": a database taken back to an older schema by hand (its version rows
/// removed, the tables left) runs this migration again without harm.</remarks>
internal static class AnalyticsSchema
{
    public static string[] For(SqlDatabase database) => database is PostgresDatabase ? Postgres : Sqlite;

    private static string[] Rollups(string events) =>
    [
        events,
        "CREATE TABLE IF NOT EXISTS analytics_batches (app TEXT NOT NULL, batch_id TEXT NOT NULL, day BIGINT NOT NULL, " +
        "PRIMARY KEY (app, batch_id))",
        "CREATE INDEX IF NOT EXISTS ix_analytics_batches_day ON analytics_batches (day)",
        "CREATE TABLE IF NOT EXISTS analytics_installs (app TEXT NOT NULL, install_id TEXT NOT NULL, first_day BIGINT NOT NULL, " +
        "ab_group TEXT NOT NULL, back_d1 BIGINT NOT NULL DEFAULT 0, back_d7 BIGINT NOT NULL DEFAULT 0, " +
        "PRIMARY KEY (app, install_id))",
        "CREATE INDEX IF NOT EXISTS ix_analytics_installs_first ON analytics_installs (app, first_day)",
        "CREATE TABLE IF NOT EXISTS analytics_player_days (app TEXT NOT NULL, day BIGINT NOT NULL, install_id TEXT NOT NULL, " +
        "runs BIGINT NOT NULL, PRIMARY KEY (app, day, install_id))",
        "CREATE TABLE IF NOT EXISTS analytics_sessions (app TEXT NOT NULL, install_id TEXT NOT NULL, session_id TEXT NOT NULL, " +
        "ab_group TEXT NOT NULL, day BIGINT NOT NULL, first_ms BIGINT NOT NULL, last_ms BIGINT NOT NULL, " +
        "PRIMARY KEY (app, install_id, session_id))",
    ];

    private static readonly string[] Sqlite =
    [
        .. Rollups("CREATE TABLE IF NOT EXISTS analytics_events (app TEXT NOT NULL, day BIGINT NOT NULL, time_ms BIGINT NOT NULL, " +
            "install_id TEXT NOT NULL, session_id TEXT NOT NULL, name TEXT NOT NULL, params TEXT NOT NULL, " +
            "app_version TEXT NOT NULL, ab_group TEXT NOT NULL, clamped BIGINT NOT NULL, batch_id TEXT NOT NULL)"),
        "CREATE INDEX IF NOT EXISTS ix_analytics_events_day ON analytics_events (app, day, name)",
        "CREATE INDEX IF NOT EXISTS ix_analytics_sessions_day ON analytics_sessions (app, day)",
    ];

    private static readonly string[] Postgres =
    [
        .. Rollups("CREATE TABLE IF NOT EXISTS analytics_events (app TEXT NOT NULL, day BIGINT NOT NULL, time_ms BIGINT NOT NULL, " +
            "install_id TEXT NOT NULL, session_id TEXT NOT NULL, name TEXT NOT NULL, params JSONB NOT NULL, " +
            "app_version TEXT NOT NULL, ab_group TEXT NOT NULL, clamped BOOLEAN NOT NULL, batch_id TEXT NOT NULL) " +
            "PARTITION BY RANGE (day)"),
        // Made on each day's partition as it is created.
        "CREATE INDEX IF NOT EXISTS ix_analytics_events_day ON analytics_events (app, day, name)",
        // The figures read sessions by day without visiting the table.
        "CREATE INDEX IF NOT EXISTS ix_analytics_sessions_day ON analytics_sessions (app, day) INCLUDE (ab_group, first_ms, last_ms)",
    ];
}
