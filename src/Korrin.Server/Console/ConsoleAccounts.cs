using System.Data.Common;
using Korrin.Server.Accounts;
using Korrin.Server.Storage;
using static Korrin.Server.Storage.SqlDatabase;

namespace Korrin.Server.Studio;

/// <summary>The console's accounts: studio staff, apart from the players, with a role and a PBKDF2 password hash.</summary>
internal sealed class ConsoleAccounts(SqlDatabase database, PasswordHasher hasher)
{
    public const int MaxNameLength = 64;

    /// <summary>Shortest password the server program accepts for a new account.</summary>
    public const int MinPasswordLength = 12;

    public sealed record Account(long Id, string Name, ConsoleRole Role);

    /// <summary>Creates an account; false when the name is taken.</summary>
    public async Task<bool> CreateAsync(string name, ConsoleRole role, string password, long nowMs)
    {
        try
        {
            await database.ExecuteAsync(
                "INSERT INTO console_accounts (name, role, password_hash, created_ms) VALUES (@n, @r, @h, @now)",
                ("n", name), ("r", role.ToString().ToLowerInvariant()), ("h", hasher.Hash(password)), ("now", nowMs));
            return true;
        }
        catch (DbException e) when (database.IsUniqueViolation(e))
        {
            return false;
        }
    }

    /// <summary>The account when the name and password match; null otherwise (the same work either way).</summary>
    public async Task<Account?> CheckAsync(string name, string password)
    {
        await using DbConnection connection = await database.OpenAsync();
        await using DbCommand command = Command(connection,
            "SELECT id, role, password_hash FROM console_accounts WHERE name = @n", ("n", name));
        await using DbDataReader reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync())
        {
            // Hash anyway, so an unknown name takes as long as a wrong password.
            PasswordHasher.Verify(password, hasher.Hash("unknown account"));
            return null;
        }
        long id = reader.GetInt64(0);
        string role = reader.GetString(1);
        string hash = reader.GetString(2);
        return PasswordHasher.Verify(password, hash) && TryParseRole(role, out ConsoleRole parsed)
            ? new Account(id, name, parsed)
            : null;
    }

    public static bool TryParseRole(string? text, out ConsoleRole role) =>
        Enum.TryParse(text, ignoreCase: true, out role) && Enum.IsDefined(role) && !int.TryParse(text, out _);
}
