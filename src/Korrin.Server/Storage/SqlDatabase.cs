using System.Data.Common;
using System.Globalization;

namespace Korrin.Server.Storage;

/// <summary>
/// One database over ADO.NET, shared by every feature's store: it opens connections (for reads, for writes, for
/// reads that may lag), serialises writers where the database needs it, recognises unique-key violations and
/// owns the schema. The features' SQL is the common dialect of SQLite and PostgreSQL (upsert with ON CONFLICT,
/// RETURNING, named parameters); subclasses supply the few things that differ.
/// </summary>
internal abstract partial class SqlDatabase : IDisposable
{
    public abstract ValueTask<DbConnection> OpenAsync();

    /// <summary>Opens a connection for a write; called inside the write lock when the database has one.</summary>
    public virtual ValueTask<DbConnection> OpenForWriteAsync() => OpenAsync();

    /// <summary>True when some reads go to a read replica that may lag behind the writes.</summary>
    public virtual bool HasReplica => false;

    /// <summary>
    /// Runs a read that may see data a little behind the writes: on a read replica where the database has one,
    /// else on the primary connection.
    /// </summary>
    public virtual async Task<T> ReadLaggingAsync<T>(Func<DbConnection, Task<T>> read)
    {
        await using DbConnection connection = await OpenAsync();
        return await read(connection);
    }

    /// <summary>How many seconds the read replica's replay is behind; null without one or when it does not answer.</summary>
    public virtual Task<double?> ReplicaLagSecondsAsync(CancellationToken cancellationToken) =>
        Task.FromResult<double?>(null);

    /// <summary>The column definition of an auto-numbered BIGINT primary key.</summary>
    protected abstract string IdentityColumn { get; }

    public abstract bool IsUniqueViolation(DbException exception);

    /// <summary>What ends a SELECT that locks its rows until the transaction ends ("" where the write lock does it).</summary>
    public virtual string RowLock => "";

    /// <summary>
    /// Whether the exception says the database cannot be reached or cannot serve for now (down, restarting, out
    /// of connections, its file busy or unwritable): the call may succeed later, and answers "try later".
    /// </summary>
    public abstract bool IsUnavailable(Exception exception);

    /// <summary>The clause that makes a queue's claim skip rows another process holds ("FOR UPDATE SKIP LOCKED"), or
    /// empty where one process writes at a time.</summary>
    public virtual string SkipLockedClause => "";

    /// <summary>Serialises writers where the database needs it; null where it does not.</summary>
    public virtual ValueTask<IDisposable?> EnterWriteAsync() => ValueTask.FromResult<IDisposable?>(null);

    /// <summary>
    /// Locks a key until the transaction ends, against other processes on the database (none where every writer
    /// is in this process and already takes turns).
    /// </summary>
    public virtual Task LockKeyAsync(DbConnection connection, DbTransaction transaction, string key) => Task.CompletedTask;

    /// <summary>Takes the lock that keeps two processes from migrating at once, inside the migration's transaction.</summary>
    protected virtual Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction) =>
        Task.CompletedTask;

    public static DbCommand Command(DbConnection connection, string sql, params (string Name, object? Value)[] args)
    {
        DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        foreach ((string name, object? value) in args)
        {
            DbParameter parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>One write statement, inside the write lock.</summary>
    public async Task<int> ExecuteAsync(string sql, params (string, object?)[] args)
    {
        using IDisposable? writeLock = await EnterWriteAsync();
        await using DbConnection connection = await OpenForWriteAsync();
        await using DbCommand command = Command(connection, sql, args);
        return await command.ExecuteNonQueryAsync();
    }

    /// <summary>One read of a single value; null for no row or a NULL value.</summary>
    public async Task<object?> ScalarAsync(string sql, params (string, object?)[] args)
    {
        await using DbConnection connection = await OpenAsync();
        await using DbCommand command = Command(connection, sql, args);
        object? value = await command.ExecuteScalarAsync();
        return value is DBNull ? null : value;
    }

    public static string? Text(DbDataReader reader, int i) => reader.IsDBNull(i) ? null : reader.GetString(i);

    public static long? Number(DbDataReader reader, int i) =>
        reader.IsDBNull(i) ? null : Convert.ToInt64(reader.GetValue(i), CultureInfo.InvariantCulture);

    public abstract void Dispose();
}
