/*
 * Backs up and restores a SQLite store by copying its pages from one open connection to another.
 * Both directions go through IntoNewFile, which makes a partial file, lets a callback fill it from
 * a source, checks it, counts its rows and only then gives it its name. A restore builds a staging
 * file beside the store and swaps it in last, so a bad backup is found before the present store is
 * touched. No server may be using the store during a restore, because its files are deleted and
 * replaced.
 */
using Korrin.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Korrin.Server.Backups;

/// <summary>
/// Backups of the SQLite store with SQLite's online backup: the pages are copied in one step under one read
/// transaction, so the copy is the database as of that moment while the server goes on writing (WAL mode lets it).
/// A backup is one self-contained file (no WAL beside it), readable by its user only.
/// </summary>
internal static class SqliteBackup
{
    /// <summary>
    /// The 16 bytes at the start of a SQLite 3 file: 15 characters and a closing zero byte, which
    /// is part of the comparison.
    /// </summary>
    private static readonly byte[] Header = "SQLite format 3\0"u8.ToArray();

    public static BackupSummary Backup(string database, string target)
    {
        if (!File.Exists(database))
        {
            throw new BackupException($"There is no database file at {database} (Storage:Sqlite).");
        }
        if (File.Exists(target))
        {
            throw new BackupException($"{target} exists already; a backup never replaces a file. Choose a new name.");
        }
        PrivateFiles.CreateFolder(Path.GetDirectoryName(target)!);
        return IntoNewFile(target, destination =>
        {
            // Read-write, as a WAL database may need its index file created; unlike the creating
            // mode, it fails on a missing file instead of making an empty one.
            using var source = new SqliteConnection(ConnectionString(database, SqliteOpenMode.ReadWrite));
            source.Open();
            source.BackupDatabase(destination);
        });
    }

    public static BackupSummary Restore(string backup, string database)
    {
        CheckIsSqlite(backup);
        if (File.Exists(database))
        {
            RefuseUnlessEmpty(database);
        }
        PrivateFiles.CreateFolder(Path.GetDirectoryName(database)!);
        string staged = database + ".restoring";
        // The staging name is fixed, so one left by an interrupted restore would make the move
        // inside IntoNewFile fail, as that move never overwrites.
        File.Delete(staged);
        BackupSummary summary = IntoNewFile(staged, destination =>
        {
            using var source = new SqliteConnection(ConnectionString(backup, SqliteOpenMode.ReadOnly));
            source.Open();
            // The header only shows that the file is SQLite; this table tells the server's own
            // databases from others. Throwing here leaves the store as it was, and IntoNewFile
            // deletes its partial file.
            if (Scalar(source, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'korrin_schema'") == 0)
            {
                throw new BackupException($"{backup} is a SQLite database but not a backup of this server (no korrin_schema table).");
            }
            source.BackupDatabase(destination);
        });
        // The empty store (if any) and its WAL go; the restored file takes its place.
        foreach (string old in new[] { database + "-wal", database + "-shm", database + "-journal" })
        {
            // These must go before the move: SQLite would take an old WAL or journal beside the
            // restored file as belonging to it.
            File.Delete(old);
        }
        // Overwrites because an empty store may still be there; RefuseUnlessEmpty has already
        // turned away one with rows.
        File.Move(staged, database, overwrite: true);
        return summary;
    }

    /// <summary>Fills a new private file through <paramref name="copy"/>, checks it, and counts what it holds.</summary>
    private static BackupSummary IntoNewFile(string target, Action<SqliteConnection> copy)
    {
        string partial = target + ".partial-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            PrivateFiles.CreateFile(partial).Dispose();
            BackupSummary summary;
            using (var destination = new SqliteConnection(ConnectionString(partial, SqliteOpenMode.ReadWrite)))
            {
                destination.Open();
                copy(destination);
                // The copied pages bring the source's WAL setting with them. Switching to DELETE
                // after the copy folds any WAL into the main file, so that moving this one file
                // moves everything.
                Execute(destination, "PRAGMA journal_mode=DELETE;");
                // quick_check gives the single row "ok" or up to five problems, which are joined
                // into one message.
                string check = string.Join("; ", Strings(destination, "PRAGMA quick_check(5);"));
                if (check != "ok")
                {
                    throw new BackupException($"The copy failed SQLite's integrity check: {check}");
                }
                summary = new BackupSummary(Count(destination, "users"), Count(destination, "scores"), Count(destination, "saves"));
            }
            // Stands after the using block so that the connection is closed first; Windows refuses
            // to rename a file that is still open.
            File.Move(partial, target, overwrite: false);
            return summary;
        }
        catch (SqliteException e)
        {
            throw new BackupException("SQLite failed: " + e.Message, e);
        }
        finally
        {
            // On success the partial file has been moved and these deletes find nothing; after a
            // failure they also clear the files SQLite may have left beside it.
            foreach (string leftover in new[] { partial, partial + "-wal", partial + "-shm", partial + "-journal" })
            {
                File.Delete(leftover);
            }
        }
    }

    private static void CheckIsSqlite(string backup)
    {
        if (!File.Exists(backup))
        {
            throw new BackupException($"There is no backup file at {backup}.");
        }
        // A file shorter than the header fails the length test below, so the zeros left in this
        // array are not taken for content.
        var start = new byte[Header.Length];
        using (FileStream stream = File.OpenRead(backup))
        {
            if (stream.ReadAtLeast(start, start.Length, throwOnEndOfStream: false) < start.Length || !start.AsSpan().SequenceEqual(Header))
            {
                throw new BackupException($"{backup} is not a SQLite backup" +
                    (start.AsSpan().StartsWith("PGDMP"u8) ? " (it is a PostgreSQL one: restore it with Storage:Provider=postgres)." : "."));
            }
        }
    }

    /// <summary>Refuses to replace a database that holds any row: a restore goes into an empty store only.</summary>
    private static void RefuseUnlessEmpty(string database)
    {
        try
        {
            // Read-write only because a WAL database needs its index file; nothing is written.
            using var connection = new SqliteConnection(ConnectionString(database, SqliteOpenMode.ReadWrite));
            connection.Open();
            // Rows in korrin_schema do not count as data, so a store that was migrated but never
            // used can be replaced.
            foreach (string table in Strings(connection,
                "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' AND name <> 'korrin_schema'"))
            {
                // EXISTS stops at the first row, however large the table. Quotes in a name are
                // doubled: a"b is queried as "a""b".
                if (Scalar(connection, $"SELECT EXISTS (SELECT 1 FROM \"{table.Replace("\"", "\"\"", StringComparison.Ordinal)}\")") != 0)
                {
                    throw new BackupException($"The store at {database} is not empty (table {table} has rows); a restore " +
                        "never replaces data. Point Storage:Sqlite at a new file, or move this one away first.");
                }
            }
        }
        catch (SqliteException e)
        {
            throw new BackupException($"{database} exists and cannot be read as a SQLite database ({e.Message}); " +
                "move it away before restoring.", e);
        }
    }

    /// <summary>
    /// Without pooling, disposing a connection really closes the file, which the moves and deletes
    /// here depend on. The timeout is in seconds and covers waiting for a lock.
    /// </summary>
    private static string ConnectionString(string path, SqliteOpenMode mode) =>
        new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false, DefaultTimeout = 30 }.ToString();

    /// <summary>
    /// Asks sqlite_master first, so a database without the table counts 0 instead of failing. The
    /// names come from literals in IntoNewFile.
    /// </summary>
    private static long Count(SqliteConnection connection, string table) =>
        Scalar(connection, $"SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = '{table}'") == 0
            ? 0
            : Scalar(connection, $"SELECT COUNT(*) FROM {table}");

    /// <summary>
    /// A query without rows yields null, which Convert turns into 0.
    /// </summary>
    private static long Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads everything into a list so that the reader is closed before the caller runs its next
    /// command on the connection.
    /// </summary>
    private static List<string> Strings(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        using SqliteDataReader reader = command.ExecuteReader();
        var values = new List<string>();
        while (reader.Read())
        {
            values.Add(reader.GetString(0));
        }
        return values;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
