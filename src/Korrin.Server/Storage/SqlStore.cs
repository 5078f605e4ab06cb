/*
 * Stores users, login tokens, password reset requests and rate-limit counts, and holds the helpers
 * that the score and schema code also use. Single-statement writes go through ExecuteAsync, which
 * takes the write lock and opens a write connection; writes that need a transaction or a returned
 * value do the same steps themselves. Reads use OpenAsync, or ReadLaggingAsync where the caller
 * accepts slightly old data. Values reach the database as parameters made by Command, and rows are
 * read by column position. MigrateAsync has to run before the other methods, since they expect the
 * tables to exist.
 */
using System.Data.Common;

namespace Korrin.Server.Storage;

/// <summary>
/// The store over ADO.NET, shared by both databases: the SQL below is the common dialect of SQLite and
/// PostgreSQL (upsert with ON CONFLICT, RETURNING, named parameters). Subclasses open connections, supply the
/// few schema words that differ and recognise unique-key violations.
/// </summary>
internal abstract partial class SqlStore : IKorrinStore
{
    /// <summary>
    /// The number of newest tokens AddTokenAsync leaves each user; adding one beyond that deletes
    /// the oldest.
    /// </summary>
    private const int TokensKept = 10;

    /// <summary>
    /// ReadUser reads these columns by position, so a change in the order here needs the same
    /// change there.
    /// </summary>
    private const string UserColumns =
        "id, mail, slug, password_hash, firstname, lastname, username, gender, birthdate, facebook_id, " +
        "is_anonymous, updated_username, device_id, language";

    /// <summary>
    /// Each call hands over a connection that the caller disposes. Reads use it directly, and it is
    /// also the default for writes.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync();

    /// <summary>
    /// A store that overrides ReadLaggingAsync to use a replica should override this as well; the
    /// default of both is the primary connection only.
    /// </summary>
    public virtual bool HasReplica => false;

    /// <summary>
    /// Runs a read that may see data a little behind the writes: on a read replica where the store has one,
    /// else on the primary connection.
    /// </summary>
    protected virtual async Task<T> ReadLaggingAsync<T>(Func<DbConnection, Task<T>> read)
    {
        // The connection is disposed when this method ends, so the delegate must be awaited here
        // and must finish reading its rows before it returns.
        await using DbConnection connection = await OpenAsync();
        return await read(connection);
    }

    /// <summary>Opens a connection for a write, inside the write lock when the store has one.</summary>
    protected virtual ValueTask<DbConnection> OpenForWriteAsync() => OpenAsync();

    /// <summary>The column definition of an auto-numbered BIGINT primary key.</summary>
    protected abstract string IdentityColumn { get; }

    /// <summary>
    /// Used as an exception filter by CreateUserAsync and UpgradeAnonymousAsync: true turns the
    /// error into a DuplicateKeyException, false lets the DbException pass through unchanged.
    /// </summary>
    protected abstract bool IsUniqueViolation(DbException exception);

    /// <summary>Serialises writers where the database needs it; null where it does not.</summary>
    protected virtual ValueTask<IDisposable?> EnterWriteAsync() => ValueTask.FromResult<IDisposable?>(null);

    /// <summary>Takes the lock that keeps two processes from migrating at once, inside the migration's transaction.</summary>
    protected virtual Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction) =>
        Task.CompletedTask;

    /// <summary>
    /// Parameter names are given without the @ that the SQL text uses. The command does not get a
    /// transaction here; code running inside one must set it. The caller disposes the command.
    /// </summary>
    protected static DbCommand Command(DbConnection connection, string sql, params (string Name, object? Value)[] args)
    {
        DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        foreach ((string name, object? value) in args)
        {
            DbParameter parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET expects DBNull for an SQL NULL; a plain null would count as a parameter
            // without a value.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>
    /// Takes the write lock itself, so it is for writes that stand alone. Methods already holding
    /// the lock build their commands directly instead of calling this.
    /// </summary>
    private async Task<int> ExecuteAsync(string sql, params (string, object?)[] args)
    {
        using IDisposable? writeLock = await EnterWriteAsync();
        await using DbConnection connection = await OpenForWriteAsync();
        await using DbCommand command = Command(connection, sql, args);
        return await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Returns the first column of the first row. No row and an SQL NULL both come back as null, so
    /// callers need only one test.
    /// </summary>
    private async Task<object?> ScalarAsync(string sql, params (string, object?)[] args)
    {
        await using DbConnection connection = await OpenAsync();
        await using DbCommand command = Command(connection, sql, args);
        object? value = await command.ExecuteScalarAsync();
        return value is DBNull ? null : value;
    }

    private static string? Text(DbDataReader reader, int i) => reader.IsDBNull(i) ? null : reader.GetString(i);

    /// <summary>
    /// Goes through GetValue and Convert instead of GetInt64, so it accepts whatever integer width
    /// the provider returns.
    /// </summary>
    private static long? Number(DbDataReader reader, int i) =>
        reader.IsDBNull(i) ? null : Convert.ToInt64(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Positions follow UserColumns. Columns 10 and 11 are flags stored as 0 or 1, and the id is
    /// the one value that is assumed to be present.
    /// </summary>
    private static UserRecord ReadUser(DbDataReader r) => new(
        Number(r, 0)!.Value, Text(r, 1), Text(r, 2), Text(r, 3), Text(r, 4), Text(r, 5), Text(r, 6), Number(r, 7),
        Text(r, 8), Text(r, 9), Number(r, 10) == 1, Number(r, 11) == 1, Text(r, 12), Text(r, 13));

    private async Task<UserRecord?> FindOneUserAsync(string where, params (string, object?)[] args)
    {
        await using DbConnection connection = await OpenAsync();
        return await FindOneUserOnAsync(connection, where, args);
    }

    /// <summary>
    /// The condition becomes part of the SQL text, so it must be fixed text with its values passed
    /// in args. The conditions used here test id, mail_key or facebook_id, which are unique, so
    /// taking the first row is enough.
    /// </summary>
    private static async Task<UserRecord?> FindOneUserOnAsync(DbConnection connection, string where,
        params (string, object?)[] args)
    {
        await using DbCommand command = Command(connection, $"SELECT {UserColumns} FROM users WHERE {where}", args);
        await using DbDataReader reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? ReadUser(reader) : null;
    }

    /// <summary>
    /// Inserts the user and returns the generated id. Username, gender and birthdate start as NULL,
    /// and last_seen_ms starts equal to created_ms. The unique columns mail_key, slug_key and
    /// facebook_id decide whether the user is new; both databases let many rows hold NULL there, so
    /// users lacking one of these do not collide.
    /// </summary>
    public async Task<long> CreateUserAsync(NewUser user, long nowMs)
    {
        try
        {
            using IDisposable? writeLock = await EnterWriteAsync();
            await using DbConnection connection = await OpenForWriteAsync();
            await using DbCommand command = Command(connection,
                "INSERT INTO users (mail, mail_key, slug, slug_key, password_hash, firstname, lastname, facebook_id, " +
                "is_anonymous, updated_username, device_id, language, created_ms, last_seen_ms) VALUES (@mail, " +
                "@mail_key, @slug, @slug_key, @hash, @first, @last, @fb, @anon, 0, @device, @lang, @now, @now) " +
                "RETURNING id",
                ("mail", user.Mail), ("mail_key", Keys.Of(user.Mail)), ("slug", user.Slug),
                ("slug_key", Keys.Of(user.Slug)), ("hash", user.PasswordHash), ("first", user.FirstName),
                ("last", user.LastName), ("fb", user.FacebookId), ("anon", user.IsAnonymous ? 1L : 0L),
                ("device", user.DeviceId), ("lang", user.Language), ("now", nowMs));
            return Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            // Callers get one exception type whichever database is in use; the provider's own
            // error is kept as the inner exception.
            throw new DuplicateKeyException("The mail, slug or Facebook identity is already used.", e);
        }
    }

    /// <summary>
    /// With mayLag a user created or changed a moment ago may be missing or outdated, so leave it
    /// false when the answer must reflect the latest write.
    /// </summary>
    public Task<UserRecord?> FindUserAsync(long id, bool mayLag = false) => mayLag
        ? ReadLaggingAsync(connection => FindOneUserOnAsync(connection, "id = @id", ("id", id)))
        : FindOneUserAsync("id = @id", ("id", id));

    /// <summary>
    /// Expects the key form that Keys.Of gives, as that is what CreateUserAsync stores in mail_key,
    /// not the mail as typed.
    /// </summary>
    public Task<UserRecord?> FindUserByMailAsync(string mailKey) =>
        FindOneUserAsync("mail_key = @k", ("k", mailKey));

    public Task<UserRecord?> FindUserByFacebookAsync(string facebookId) =>
        FindOneUserAsync("facebook_id = @f", ("f", facebookId));

    /// <summary>
    /// Only a snapshot: the slug can be taken between this answer and the insert. The unique
    /// slug_key column has the last word, through DuplicateKeyException.
    /// </summary>
    public async Task<bool> SlugTakenAsync(string slugKey) =>
        await ScalarAsync("SELECT 1 FROM users WHERE slug_key = @k", ("k", slugKey)) is not null;

    /// <summary>
    /// Turns an anonymous user into a registered one under the same id, so scores, saves and coins
    /// stay attached. Mail and password hash are overwritten as given, even with null, while a null
    /// slug or name keeps the stored one.
    /// </summary>
    public virtual async Task UpgradeAnonymousAsync(long id, NewUser credentials)
    {
        try
        {
            // The await must stay inside the try: returning the task directly would let a
            // unique-key error escape the catch below.
            await ExecuteAsync(
                "UPDATE users SET mail = @mail, mail_key = @mail_key, slug = COALESCE(@slug, slug), " +
                "slug_key = COALESCE(@slug_key, slug_key), password_hash = @hash, " +
                "firstname = COALESCE(@first, firstname), lastname = COALESCE(@last, lastname), is_anonymous = 0 " +
                "WHERE id = @id",
                ("mail", credentials.Mail), ("mail_key", Keys.Of(credentials.Mail)), ("slug", credentials.Slug),
                ("slug_key", Keys.Of(credentials.Slug)), ("hash", credentials.PasswordHash),
                ("first", credentials.FirstName), ("last", credentials.LastName), ("id", id));
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            throw new DuplicateKeyException("The mail or slug is already used.", e);
        }
    }

    /// <summary>
    /// COALESCE keeps the stored value where the parameter is NULL, so an update with only
    /// FirstName set leaves the other three alone. It follows that a field cannot be reset to NULL
    /// this way. An id that does not exist changes no row and raises no error.
    /// </summary>
    public virtual Task UpdateProfileAsync(long id, ProfileUpdate update) => ExecuteAsync(
        "UPDATE users SET firstname = COALESCE(@first, firstname), lastname = COALESCE(@last, lastname), " +
        "gender = COALESCE(@gender, gender), birthdate = COALESCE(@birth, birthdate) WHERE id = @id",
        ("first", update.FirstName), ("last", update.LastName), ("gender", update.Gender),
        ("birth", update.Birthdate), ("id", id));

    /// <summary>
    /// Setting updated_username as well is what makes the user appear in RecentUsernamesAsync,
    /// which lists only users with that flag.
    /// </summary>
    public virtual Task SetUsernameAsync(long id, string username) => ExecuteAsync(
        "UPDATE users SET username = @name, updated_username = 1 WHERE id = @id", ("name", username), ("id", id));

    public Task TouchAsync(long id, long nowMs) =>
        ExecuteAsync("UPDATE users SET last_seen_ms = @now WHERE id = @id", ("now", nowMs), ("id", id));

    /// <summary>
    /// Adds a token and trims the user's list in one transaction. With ten tokens stored, the
    /// eleventh goes in and the one with the lowest created_ms goes out. The new token is ranked by
    /// nowMs like the others, so it survives only if that time is among the ten latest.
    /// </summary>
    public async Task AddTokenAsync(long userId, string tokenHash, long nowMs)
    {
        using IDisposable? writeLock = await EnterWriteAsync();
        await using DbConnection connection = await OpenForWriteAsync();
        await using DbTransaction transaction = await connection.BeginTransactionAsync();
        await using (DbCommand insert = Command(connection,
            "INSERT INTO user_tokens (token_hash, user_id, created_ms) VALUES (@h, @u, @now)",
            ("h", tokenHash), ("u", userId), ("now", nowMs)))
        {
            insert.Transaction = transaction;
            await insert.ExecuteNonQueryAsync();
        }
        // Runs after the insert so that the new token counts towards the limit. Ordering by
        // token_hash as well settles which token stays when two share a created_ms.
        await using (DbCommand prune = Command(connection,
            "DELETE FROM user_tokens WHERE user_id = @u AND token_hash NOT IN (SELECT token_hash FROM user_tokens " +
            "WHERE user_id = @u ORDER BY created_ms DESC, token_hash LIMIT @keep)",
            ("u", userId), ("keep", (long)TokensKept)))
        {
            prune.Transaction = transaction;
            await prune.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
    }

    /// <summary>
    /// With mayLag a token added a moment ago can be missing from the result, so a caller that
    /// finds no match there may need to ask again without it. The hashes come in no set order.
    /// </summary>
    public virtual async Task<IReadOnlyList<string>> TokenHashesAsync(long userId, bool mayLag = false)
    {
        if (mayLag)
        {
            return await ReadLaggingAsync(connection => TokenHashesOnAsync(connection, userId));
        }
        await using DbConnection connection = await OpenAsync();
        return await TokenHashesOnAsync(connection, userId);
    }

    private static async Task<IReadOnlyList<string>> TokenHashesOnAsync(DbConnection connection, long userId)
    {
        await using DbCommand command = Command(connection,
            "SELECT token_hash FROM user_tokens WHERE user_id = @u", ("u", userId));
        await using DbDataReader reader = await command.ExecuteReaderAsync();
        var hashes = new List<string>(2);
        while (await reader.ReadAsync())
        {
            hashes.Add(reader.GetString(0));
        }
        return hashes;
    }

    /// <summary>
    /// Each request adds a row. A null userId is stored as NULL, so a request without a user is
    /// recorded too.
    /// </summary>
    public Task RecordPasswordResetAsync(string mailKey, long? userId, long nowMs) => ExecuteAsync(
        "INSERT INTO password_resets (mail_key, user_id, requested_ms) VALUES (@k, @u, @now)",
        ("k", mailKey), ("u", userId), ("now", nowMs));

    /// <summary>A public list where a few seconds of lag do not matter: read where reads may lag.</summary>
    public Task<IReadOnlyList<string>> RecentUsernamesAsync(int limit) =>
        ReadLaggingAsync(connection => RecentUsernamesOnAsync(connection, limit));

    /// <summary>
    /// Newest means highest user id, so a long-standing user who picks a name today is not moved to
    /// the top. The index ix_users_named covers both the filter and the order.
    /// </summary>
    private static async Task<IReadOnlyList<string>> RecentUsernamesOnAsync(DbConnection connection, int limit)
    {
        await using DbCommand command = Command(connection,
            "SELECT username FROM users WHERE updated_username = 1 ORDER BY id DESC LIMIT @n", ("n", (long)limit));
        await using DbDataReader reader = await command.ExecuteReaderAsync();
        var names = new List<string>();
        while (await reader.ReadAsync())
        {
            // Rows without a name are skipped after LIMIT was applied, so the list can be shorter
            // than the limit.
            if (!reader.IsDBNull(0))
            {
                names.Add(reader.GetString(0));
            }
        }
        return names;
    }

    /// <summary>
    /// Adds one hit for the key in the given window and returns the total including this one: 1 for
    /// the first call, 2 for the next. Insert and increment are one statement, so simultaneous
    /// calls get different counts. A new windowStartMs starts a new row at 1, so all callers must
    /// compute window starts the same way.
    /// </summary>
    public async Task<long> CountHitAsync(string key, long windowStartMs)
    {
        using IDisposable? writeLock = await EnterWriteAsync();
        await using DbConnection connection = await OpenForWriteAsync();
        await using DbCommand command = Command(connection,
            "INSERT INTO rate_hits (hit_key, window_start, n) VALUES (@k, @w, 1) ON CONFLICT (hit_key, window_start) " +
            "DO UPDATE SET n = rate_hits.n + 1 RETURNING n", ("k", key), ("w", windowStartMs));
        return Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The comparison is strict: with 6000, a window starting at 5999 is deleted and one starting
    /// at 6000 keeps its count.
    /// </summary>
    public Task ForgetHitsBeforeAsync(long windowStartMs) =>
        ExecuteAsync("DELETE FROM rate_hits WHERE window_start < @w", ("w", windowStartMs));

    /// <summary>
    /// Reports ready only when the database answers and its version equals the number of
    /// migrations; a lower or a higher version is not ready. Database errors become a result
    /// instead of an exception, but a cancellation still reaches the caller.
    /// </summary>
    public virtual async Task<StoreReadiness> ReadinessAsync(CancellationToken cancellationToken)
    {
        try
        {
            await using DbConnection connection = await OpenAsync();
            await using DbCommand command = Command(connection, "SELECT MAX(version) FROM korrin_schema");
            object? value = await command.ExecuteScalarAsync(cancellationToken);
            long version = value is null or DBNull ? 0 : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
            int current = Migrations.Length;
            return version == current
                ? new StoreReadiness(true, $"reachable, schema version {version}")
                : new StoreReadiness(false, $"reachable, but the schema is version {version}, not {current}");
        }
        catch (DbException e)
        {
            return new StoreReadiness(false, "unreachable: " + e.Message);
        }
    }
}
