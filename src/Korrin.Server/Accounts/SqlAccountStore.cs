/*
 * Maps each account operation to one SQL statement, except adding a token, which inserts and
 * prunes in one transaction. Reads open a connection of their own, or run inside ReadLaggingAsync
 * when they may lag; the private "On" methods take the connection, so both routes share one query.
 * The inserts of users and tokens enter the write lock and open a write connection themselves,
 * while simpler writes go through ExecuteAsync. The three virtual methods change names shown to
 * others, so that a subclass can act after the write.
 */
using System.Data.Common;
using Korrin.Server.Storage;
using static Korrin.Server.Storage.SqlDatabase;

namespace Korrin.Server.Accounts;

/// <summary>
/// Accounts, their session token hashes, password reset requests and the list of chosen user names, over
/// either database (the SQL is the same on both).
/// </summary>
internal class SqlAccountStore(SqlDatabase database) : IAccountStore
{
    /// <summary>
    /// Newest tokens kept per user; issuing one more drops the oldest.
    /// </summary>
    private const int TokensKept = 10;

    /// <summary>
    /// ReadUser reads these columns by position, 0 for id to 13 for language, so a change of order
    /// or number must be made in both places.
    /// </summary>
    private const string UserColumns =
        "id, mail, slug, password_hash, firstname, lastname, username, gender, birthdate, facebook_id, " +
        "is_anonymous, updated_username, device_id, language";

    public bool HasReplica => database.HasReplica;

    /// <summary>
    /// The flags are stored as 0 or 1; a null flag is not equal to 1 and so reads as false.
    /// </summary>
    private static UserRecord ReadUser(DbDataReader r) => new(
        Number(r, 0)!.Value, Text(r, 1), Text(r, 2), Text(r, 3), Text(r, 4), Text(r, 5), Text(r, 6), Number(r, 7),
        Text(r, 8), Text(r, 9), Number(r, 10) == 1, Number(r, 11) == 1, Text(r, 12), Text(r, 13));

    /// <summary>
    /// The where text goes into the SQL as it stands: keep it constant and pass values through
    /// args.
    /// </summary>
    private async Task<UserRecord?> FindOneUserAsync(string where, params (string, object?)[] args)
    {
        await using DbConnection connection = await database.OpenAsync();
        return await FindOneUserOnAsync(connection, where, args);
    }

    /// <summary>
    /// Returns the first row, or null when none matches; the callers filter on id, mail key or
    /// Facebook identity.
    /// </summary>
    private static async Task<UserRecord?> FindOneUserOnAsync(DbConnection connection, string where,
        params (string, object?)[] args)
    {
        await using DbCommand command = Command(connection, $"SELECT {UserColumns} FROM users WHERE {where}", args);
        await using DbDataReader reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? ReadUser(reader) : null;
    }

    public async Task<long> CreateUserAsync(NewUser user, long nowMs)
    {
        // The lock is taken before the connection opens, and disposal runs in reverse, so the
        // connection closes before the lock is released.
        try
        {
            using IDisposable? writeLock = await database.EnterWriteAsync();
            await using DbConnection connection = await database.OpenForWriteAsync();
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
        catch (DbException e) when (database.IsUniqueViolation(e))
        {
            // Only a unique violation is translated; other database errors pass through.
            // AccountService relies on this type to detect that another request won the race.
            throw new DuplicateKeyException("The mail, slug or Facebook identity is already used.", e);
        }
    }

    public Task<UserRecord?> FindUserAsync(long id, bool mayLag = false) => mayLag
        ? database.ReadLaggingAsync(connection => FindOneUserOnAsync(connection, "id = @id", ("id", id)))
        : FindOneUserAsync("id = @id", ("id", id));

    /// <summary>
    /// Expects the output of Keys.Of: the key is compared as given, so an untrimmed or upper-case
    /// mail finds nothing.
    /// </summary>
    public Task<UserRecord?> FindUserByMailAsync(string mailKey) =>
        FindOneUserAsync("mail_key = @k", ("k", mailKey));

    public Task<UserRecord?> FindUserByFacebookAsync(string facebookId) =>
        FindOneUserAsync("facebook_id = @f", ("f", facebookId));

    /// <summary>
    /// The query selects the constant 1, so any non-null result means a row exists.
    /// </summary>
    public async Task<bool> SlugTakenAsync(string slugKey) =>
        await database.ScalarAsync("SELECT 1 FROM users WHERE slug_key = @k", ("k", slugKey)) is not null;

    /// <summary>
    /// The WHERE tests the id alone, so the caller must first check that the account is anonymous,
    /// as AccountService does.
    /// </summary>
    public virtual async Task UpgradeAnonymousAsync(long id, NewUser credentials)
    {
        try
        {
            // A null slug or name keeps the stored value, while mail and password hash are always
            // overwritten. Device and language in the credentials are not written.
            await database.ExecuteAsync(
                "UPDATE users SET mail = @mail, mail_key = @mail_key, slug = COALESCE(@slug, slug), " +
                "slug_key = COALESCE(@slug_key, slug_key), password_hash = @hash, " +
                "firstname = COALESCE(@first, firstname), lastname = COALESCE(@last, lastname), is_anonymous = 0 " +
                "WHERE id = @id",
                ("mail", credentials.Mail), ("mail_key", Keys.Of(credentials.Mail)), ("slug", credentials.Slug),
                ("slug_key", Keys.Of(credentials.Slug)), ("hash", credentials.PasswordHash),
                ("first", credentials.FirstName), ("last", credentials.LastName), ("id", id));
        }
        catch (DbException e) when (database.IsUniqueViolation(e))
        {
            throw new DuplicateKeyException("The mail or slug is already used.", e);
        }
    }

    /// <summary>
    /// COALESCE skips null only: an empty string replaces the stored value, and no field can be set
    /// back to null this way.
    /// </summary>
    public virtual Task UpdateProfileAsync(long id, ProfileUpdate update) => database.ExecuteAsync(
        "UPDATE users SET firstname = COALESCE(@first, firstname), lastname = COALESCE(@last, lastname), " +
        "gender = COALESCE(@gender, gender), birthdate = COALESCE(@birth, birthdate) WHERE id = @id",
        ("first", update.FirstName), ("last", update.LastName), ("gender", update.Gender),
        ("birth", update.Birthdate), ("id", id));

    /// <summary>
    /// Setting the flag with the name is what brings the user into the recent names list.
    /// </summary>
    public virtual Task SetUsernameAsync(long id, string username) => database.ExecuteAsync(
        "UPDATE users SET username = @name, updated_username = 1 WHERE id = @id", ("name", username), ("id", id));

    public Task TouchAsync(long id, long nowMs) =>
        database.ExecuteAsync("UPDATE users SET last_seen_ms = @now WHERE id = @id", ("now", nowMs), ("id", id));

    public async Task AddTokenAsync(long userId, string tokenHash, long nowMs)
    {
        using IDisposable? writeLock = await database.EnterWriteAsync();
        await using DbConnection connection = await database.OpenForWriteAsync();
        // Both statements share this transaction, so a failure in either leaves the old tokens as
        // they were; disposing without a commit rolls back.
        await using DbTransaction transaction = await connection.BeginTransactionAsync();
        await using (DbCommand insert = Command(connection,
            "INSERT INTO user_tokens (token_hash, user_id, created_ms) VALUES (@h, @u, @now)",
            ("h", tokenHash), ("u", userId), ("now", nowMs)))
        {
            insert.Transaction = transaction;
            await insert.ExecuteNonQueryAsync();
        }
        // Runs after the insert so that the new token counts: with 10 stored, the insert makes 11
        // and the oldest goes. The hash breaks ties between tokens created in the same
        // millisecond.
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

    public async Task<IReadOnlyList<string>> TokenHashesAsync(long userId, bool mayLag = false)
    {
        if (mayLag)
        {
            return await database.ReadLaggingAsync(connection => TokenHashesOnAsync(connection, userId));
        }
        await using DbConnection connection = await database.OpenAsync();
        return await TokenHashesOnAsync(connection, userId);
    }

    /// <summary>
    /// The hashes come in no set order, and the list is empty for a user without tokens.
    /// </summary>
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
    /// A null user id records a request for a mail that has no account.
    /// </summary>
    public Task RecordPasswordResetAsync(string mailKey, long? userId, long nowMs) => database.ExecuteAsync(
        "INSERT INTO password_resets (mail_key, user_id, requested_ms) VALUES (@k, @u, @now)",
        ("k", mailKey), ("u", userId), ("now", nowMs));

    /// <summary>A public list where a few seconds of lag do not matter: read where reads may lag.</summary>
    public Task<IReadOnlyList<string>> RecentUsernamesAsync(int limit) =>
        database.ReadLaggingAsync(connection => RecentUsernamesOnAsync(connection, limit));

    /// <summary>
    /// Orders by account id, not by when the name was chosen: if user 5 renames after user 9, user
    /// 9 still comes first.
    /// </summary>
    private static async Task<IReadOnlyList<string>> RecentUsernamesOnAsync(DbConnection connection, int limit)
    {
        await using DbCommand command = Command(connection,
            "SELECT username FROM users WHERE updated_username = 1 ORDER BY id DESC LIMIT @n", ("n", (long)limit));
        await using DbDataReader reader = await command.ExecuteReaderAsync();
        var names = new List<string>();
        while (await reader.ReadAsync())
        {
            // Null names are skipped after LIMIT has applied, so the list can be shorter than the
            // limit.
            if (!reader.IsDBNull(0))
            {
                names.Add(reader.GetString(0));
            }
        }
        return names;
    }
}
