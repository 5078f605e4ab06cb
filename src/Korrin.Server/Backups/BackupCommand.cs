using System.Diagnostics;
using System.Globalization;

namespace Korrin.Server.Backups;

/// <summary>
/// The program's <c>backup --to FILE</c> and <c>restore --from FILE</c> commands: a consistent copy of the
/// configured store taken while the server serves it, and that copy put back into an empty store. They read the
/// same settings as the server (appsettings.json, environment variables, the rest of the command line).
/// </summary>
internal static class BackupCommand
{
    public static bool Handles(string[] args) => args is ["backup", ..] or ["restore", ..];

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error,
        CancellationToken cancellationToken = default)
    {
        bool backup = args[0] == "backup";
        string flag = backup ? "--to" : "--from";
        int at = Array.IndexOf(args, flag);
        if (at < 1 || at + 1 >= args.Length || args[at + 1].Length == 0 || args[at + 1].StartsWith("--", StringComparison.Ordinal))
        {
            await error.WriteLineAsync(backup
                ? "Usage: Korrin.Server backup --to FILE [settings such as --Storage:Provider=postgres]"
                : "Usage: Korrin.Server restore --from FILE [settings such as --Storage:Provider=postgres]");
            return 2;
        }
        string file = Path.GetFullPath(args[at + 1]);
        string[] settings = [.. args.Skip(1).Where((_, i) => i + 1 != at && i + 1 != at + 1)];
        var clock = Stopwatch.StartNew();
        try
        {
            IConfiguration config = Configuration(settings);
            string provider = (config["Storage:Provider"] ?? "sqlite").Trim().ToLowerInvariant();
            BackupSummary summary = (provider, backup) switch
            {
                ("sqlite", true) => SqliteBackup.Backup(SqlitePath(config), file),
                ("sqlite", false) => SqliteBackup.Restore(file, SqlitePath(config)),
                ("postgres" or "postgresql", true) => await PostgresBackup.BackupAsync(PostgresConnection(config), file,
                    config["Backup:PostgresTools"], cancellationToken),
                ("postgres" or "postgresql", false) => await PostgresBackup.RestoreAsync(file, PostgresConnection(config),
                    config["Backup:PostgresTools"], cancellationToken),
                _ => throw new BackupException($"Storage:Provider '{provider}' is neither sqlite nor postgres."),
            };
            await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
                $"{(backup ? "Backed up" : "Restored")} {summary.Users} users, {summary.Scores} scores and {summary.Saves} saves " +
                $"{(backup ? "to" : "from")} {file} in {clock.Elapsed.TotalSeconds:F1} s."));
            return 0;
        }
        catch (BackupException e)
        {
            await error.WriteLineAsync($"Korrin.Server {args[0]} failed: {e.Message}");
            return 1;
        }
        catch (InvalidOperationException e)
        {
            await error.WriteLineAsync($"Korrin.Server {args[0]} failed: {e.Message}");
            return 1;
        }
    }

    /// <summary>The server's own configuration sources, without starting anything.</summary>
    private static IConfiguration Configuration(string[] settings) =>
        WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = settings,
            ContentRootPath = AppContext.BaseDirectory,
        }).Configuration;

    private static string SqlitePath(IConfiguration config) =>
        Path.GetFullPath(config["Storage:Sqlite"] ?? Path.Combine("data", "korrin.db"));

    private static string PostgresConnection(IConfiguration config) =>
        config["Storage:Postgres"] is { Length: > 0 } connection
            ? connection
            : throw new BackupException("Storage:Postgres (a connection string) is not set.");
}

/// <summary>A backup or restore that cannot go on, with what to do about it.</summary>
internal sealed class BackupException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>How much a backup holds.</summary>
internal readonly record struct BackupSummary(long Users, long Scores, long Saves);
