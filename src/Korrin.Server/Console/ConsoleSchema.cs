namespace Korrin.Server.Studio;

/// <summary>The console's tables: its own accounts, the published settings' versions, the audit log and the bars.</summary>
internal static class ConsoleSchema
{
    /// <summary>One migration entry; <paramref name="identity"/> is the database's auto-numbered key column.</summary>
    public static string[] Migration(string identity) =>
    [
        $"CREATE TABLE console_accounts (id {identity}, name TEXT NOT NULL UNIQUE, role TEXT NOT NULL, " +
        "password_hash TEXT NOT NULL, created_ms BIGINT NOT NULL)",
        // Every published version of an app's remote settings; the highest version is the live one.
        "CREATE TABLE settings_versions (app TEXT NOT NULL, version BIGINT NOT NULL, body TEXT NOT NULL, " +
        "author TEXT NOT NULL, created_ms BIGINT NOT NULL, note TEXT NOT NULL, PRIMARY KEY (app, version))",
        $"CREATE TABLE console_audit (id {identity}, at_ms BIGINT NOT NULL, actor TEXT NOT NULL, " +
        "action TEXT NOT NULL, target TEXT NOT NULL, before_text TEXT NOT NULL, after_text TEXT NOT NULL)",
        "CREATE INDEX ix_console_audit_at ON console_audit (at_ms)",
        // scope: "boards" (score sends refused) or "account" (every signed-in call refused).
        "CREATE TABLE player_bars (user_id BIGINT NOT NULL, scope TEXT NOT NULL, reason TEXT NOT NULL, " +
        "actor TEXT NOT NULL, at_ms BIGINT NOT NULL, PRIMARY KEY (user_id, scope))",
        // The keys protecting the console's cookies, shared by every process on the database.
        "CREATE TABLE console_keys (name TEXT NOT NULL PRIMARY KEY, xml TEXT NOT NULL)",
    ];
}
