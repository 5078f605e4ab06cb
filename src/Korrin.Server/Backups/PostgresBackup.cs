/*
 * Copies a PostgreSQL database to a file and back by running pg_dump and pg_restore as child
 * processes, while an Npgsql connection does the checks and counts the rows. A backup opens a
 * transaction, exports its snapshot, counts, dumps under that snapshot, and only then gives the
 * finished file its target name. A restore checks the file's first bytes, then that no table or
 * named schema is in the way, then runs the tool and counts what arrived. Both directions share
 * the schema list, the tool lookup and the process runner, and no state is kept between calls.
 */
using System.Diagnostics;
using System.Globalization;
using Korrin.Server.Storage;
using Npgsql;

namespace Korrin.Server.Backups;

/// <summary>
/// Backups of the PostgreSQL store with the database's own tools: <c>pg_dump --format=custom</c> over a snapshot
/// this command exports (so the counts it reports are of the same moment as the copy, and the server goes on
/// writing meanwhile), and <c>pg_restore</c> into an empty database in one transaction. The connection comes from
/// Storage:Postgres; its password reaches the tools in their environment, never on a command line.
/// </summary>
internal static class PostgresBackup
{
    public static async Task<BackupSummary> BackupAsync(string connectionString, string target, string? tools,
        CancellationToken cancellationToken)
    {
        // Checked first so that a taken name fails before any connection or dump; the move at the
        // end checks again, in case the file appears meanwhile.
        if (File.Exists(target))
        {
            throw new BackupException($"{target} exists already; a backup never replaces a file. Choose a new name.");
        }
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        PrivateFiles.CreateFolder(Path.GetDirectoryName(target)!);
        // The working file sits beside the target, for example store.dump.partial-1a2b3c4d, so the
        // last step is a rename within one folder. The random suffix keeps two runs apart.
        string partial = target + ".partial-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            await using var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync(cancellationToken);
            // Repeatable read keeps one snapshot for the whole transaction. Under read committed
            // each statement would take a newer one, and the counts could differ from the dump.
            await using NpgsqlTransaction snapshot = await connection.BeginTransactionAsync(
                System.Data.IsolationLevel.RepeatableRead, cancellationToken);
            // An exported snapshot can be picked up only while the exporting transaction is open,
            // so the commit has to stay after pg_dump has run.
            string id = (string)(await Command(connection, "SELECT pg_export_snapshot()").ExecuteScalarAsync(cancellationToken))!;
            BackupSummary summary = await CountAsync(connection, cancellationToken);
            // pg_dump writes into the private file made here (it keeps the file's mode).
            PrivateFiles.CreateFile(partial).Dispose();
            var arguments = new List<string> { "--format=custom", "--snapshot=" + id, "--file=" + partial, "--no-password" };
            // One --schema option for each named schema; with an empty list no option is added and
            // pg_dump takes the whole database.
            arguments.AddRange(Schemas(builder).Select(s => "--schema=" + s));
            arguments.Add(builder.Database ?? builder.Username ?? "postgres");
            await RunAsync(Tool(tools, "pg_dump"), arguments, builder, cancellationToken);
            await snapshot.CommitAsync(cancellationToken);
            // Reached only when pg_dump exited with 0, so a file under the target name is a
            // finished dump.
            File.Move(partial, target, overwrite: false);
            return summary;
        }
        catch (NpgsqlException e)
        {
            throw new BackupException("PostgreSQL failed: " + e.Message, e);
        }
        finally
        {
            // Removes a half-written dump after a failure or cancellation. After a successful move
            // the name is gone already, and File.Delete ignores a missing file.
            File.Delete(partial);
        }
    }

    public static async Task<BackupSummary> RestoreAsync(string backup, string connectionString, string? tools,
        CancellationToken cancellationToken)
    {
        // The file is checked before connecting, so a wrong path or format is reported without
        // touching the database.
        CheckIsDump(backup);
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        try
        {
            await using var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync(cancellationToken);
            string[] schemas = Schemas(builder);
            // Looks for a single ordinary ('r') or partitioned ('p') table outside the system
            // schemas. With schemas named, only those are searched: with Search Path "game", a
            // table public.notes does not stop the restore. An empty array has cardinality 0 and
            // turns that filter off.
            await using (NpgsqlCommand tables = Command(connection,
                "SELECT n.nspname || '.' || c.relname FROM pg_class c JOIN pg_namespace n ON n.oid = c.relnamespace " +
                "WHERE c.relkind IN ('r', 'p') AND n.nspname NOT IN ('pg_catalog', 'information_schema') " +
                "AND n.nspname NOT LIKE 'pg_toast%' AND (cardinality(@schemas) = 0 OR n.nspname = ANY(@schemas)) LIMIT 1"))
            {
                tables.Parameters.AddWithValue("schemas", schemas);
                if (await tables.ExecuteScalarAsync(cancellationToken) is string table)
                {
                    throw new BackupException($"The database '{builder.Database}' is not empty (it has table {table}); " +
                        "a restore goes into an empty database only. Create a new one (CREATE DATABASE ... OWNER ...), " +
                        "point Storage:Postgres at it and restore before any server starts on it.");
                }
            }
            // A schema without tables passes the check above, yet the dump's own CREATE SCHEMA
            // would fail on it and --exit-on-error would end the restore. This finds it beforehand
            // and gives a clearer message.
            if (schemas.Length > 0)
            {
                await using NpgsqlCommand existing = Command(connection,
                    "SELECT nspname FROM pg_namespace WHERE nspname = ANY(@schemas) LIMIT 1");
                existing.Parameters.AddWithValue("schemas", schemas);
                if (await existing.ExecuteScalarAsync(cancellationToken) is string schema)
                {
                    throw new BackupException($"The schema {schema} exists already; the backup creates it. Drop the " +
                        "empty schema or name another in the connection's Search Path.");
                }
            }
            // One transaction: a restore that fails part-way leaves the database as empty as it was.
            await RunAsync(Tool(tools, "pg_restore"),
                ["--no-owner", "--no-privileges", "--single-transaction", "--exit-on-error", "--no-password",
                    "--dbname=" + (builder.Database ?? builder.Username ?? "postgres"), backup],
                builder, cancellationToken);
            // The connection was opened before the restore but holds no transaction, so these
            // statements see the rows pg_restore has committed.
            return await CountAsync(connection, cancellationToken);
        }
        catch (NpgsqlException e)
        {
            throw new BackupException("PostgreSQL failed: " + e.Message, e);
        }
    }

    private static void CheckIsDump(string backup)
    {
        if (!File.Exists(backup))
        {
            throw new BackupException($"There is no backup file at {backup}.");
        }
        var start = new byte[5];
        using FileStream stream = File.OpenRead(backup);
        // ReadAtLeast goes on after short reads and returns less than five only at the end of the
        // file, so an empty or three-byte file is refused here too.
        if (stream.ReadAtLeast(start, start.Length, throwOnEndOfStream: false) < start.Length || !start.AsSpan().SequenceEqual("PGDMP"u8))
        {
            throw new BackupException($"{backup} is not a PostgreSQL backup (pg_dump's custom format)" +
                (start.AsSpan().StartsWith("SQLit"u8) ? "; it is a SQLite one: restore it with Storage:Provider=sqlite." : "."));
        }
    }

    /// <summary>The schemas named by the connection's Search Path (all of the database when none is named).</summary>
    private static string[] Schemas(NpgsqlConnectionStringBuilder builder) =>
        string.IsNullOrWhiteSpace(builder.SearchPath)
            ? []
            : [.. builder.SearchPath.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(s => s.Trim('"')).Where(s => s.Length > 0 && s != "$user")];

    /// <summary>
    /// Counts the three tables one after another, because a connection runs one command at a time.
    /// Names carry no schema, so the connection's search path decides which tables are meant.
    /// </summary>
    private static async Task<BackupSummary> CountAsync(NpgsqlConnection connection, CancellationToken cancellationToken)
    {
        async Task<long> CountAsync(string table)
        {
            // to_regclass gives NULL for a missing table where a plain SELECT would raise an
            // error. During a backup that error would also abort the transaction holding the
            // snapshot. A missing table therefore counts as 0.
            await using NpgsqlCommand exists = Command(connection, "SELECT to_regclass(@t) IS NOT NULL");
            exists.Parameters.AddWithValue("t", table);
            if (await exists.ExecuteScalarAsync(cancellationToken) is not true)
            {
                return 0;
            }
            // An identifier cannot be a parameter, so the name goes into the text; only the three
            // literals below reach it.
            await using NpgsqlCommand count = Command(connection, $"SELECT COUNT(*) FROM {table}");
            return Convert.ToInt64(await count.ExecuteScalarAsync(cancellationToken), CultureInfo.InvariantCulture);
        }
        return new BackupSummary(await CountAsync("users"), await CountAsync("scores"), await CountAsync("saves"));
    }

    /// <summary>
    /// Npgsql runs a command in whatever transaction its connection has open, so the backup's
    /// queries belong to the snapshot without being given it.
    /// </summary>
    private static NpgsqlCommand Command(NpgsqlConnection connection, string sql) => new(sql, connection);

    /// <summary>The tool in Backup:PostgresTools when set, else the one on the PATH.</summary>
    private static string Tool(string? folder, string name) =>
        string.IsNullOrWhiteSpace(folder) ? name : Path.Combine(folder, name);

    /// <summary>
    /// Runs one tool to its end and returns normally only for exit code 0; otherwise the tool's own
    /// output becomes the exception's message.
    /// </summary>
    private static async Task RunAsync(string tool, IEnumerable<string> arguments, NpgsqlConnectionStringBuilder builder,
        CancellationToken cancellationToken)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
        {
            // ArgumentList passes each entry as one argument, so a path with spaces needs no
            // quoting.
            start.ArgumentList.Add(argument);
        }
        // libpq's own variables: the command line (visible to every user of the machine) carries no password.
        Set(start, "PGHOST", builder.Host);
        Set(start, "PGPORT", builder.Port.ToString(CultureInfo.InvariantCulture));
        Set(start, "PGUSER", builder.Username);
        Set(start, "PGPASSWORD", builder.Password);
        Set(start, "PGPASSFILE", builder.Passfile);
        Set(start, "PGSSLMODE", builder.SslMode switch
        {
            SslMode.Disable => "disable",
            SslMode.Allow => "allow",
            SslMode.Require => "require",
            SslMode.VerifyCA => "verify-ca",
            SslMode.VerifyFull => "verify-full",
            _ => "prefer",
        });
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new BackupException($"{tool} could not be started.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start raises Win32Exception when the executable is missing or may not be
            // run, hence the advice on installing the tools.
            throw new BackupException($"{tool} could not be started ({e.Message}): install PostgreSQL's client tools " +
                "(Debian: postgresql-client) or set Backup:PostgresTools to their folder.", e);
        }
        using (process)
        {
            // Both pipes are read while the tool runs. Waiting for the exit first could hang,
            // since a tool that fills a pipe nobody reads stops and never exits.
            Task<string> errors = process.StandardError.ReadToEndAsync(cancellationToken);
            Task<string> output = process.StandardOutput.ReadToEndAsync(cancellationToken);
            await process.WaitForExitAsync(cancellationToken);
            string said = (await errors + await output).Trim();
            if (process.ExitCode != 0)
            {
                throw new BackupException($"{Path.GetFileName(tool)} failed (exit code {process.ExitCode}): {said}");
            }
        }
    }

    /// <summary>
    /// The child starts with a copy of this process's environment. An empty setting removes the
    /// variable instead of leaving it, so an inherited PGPASSWORD, for instance, cannot stand in
    /// for one the connection string lacks.
    /// </summary>
    private static void Set(ProcessStartInfo start, string name, string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            start.Environment.Remove(name);
        }
        else
        {
            start.Environment[name] = value;
        }
    }
}
