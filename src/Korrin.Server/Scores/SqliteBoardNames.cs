using System.Collections.Concurrent;
using System.Data.Common;
using Korrin.Server.Storage;
using static Korrin.Server.Storage.SqlDatabase;

namespace Korrin.Server.Scores;

/// <summary>
/// Users' names as SQLite boards show them, kept in memory. Every change of them passes through this process:
/// the accounts' store reports each one after its commit, which forgets the user's names and moves the version
/// on that every board's kept top is checked against.
/// </summary>
internal sealed class SqliteBoardNames(SqlDatabase database)
{
    /// <summary>How many users' names are kept in memory before the list starts over.</summary>
    private const int NamesKept = 200_000;

    private readonly ConcurrentDictionary<long, Names> _names = new();
    private long _version;

    /// <summary>Changes each time a name changes.</summary>
    public long Version => Volatile.Read(ref _version);

    public async Task<Names> OfAsync(long userId)
    {
        if (_names.TryGetValue(userId, out Names? known))
        {
            return known;
        }
        long version = Volatile.Read(ref _version);
        await using DbConnection connection = await database.OpenAsync();
        await using DbCommand command = Command(connection,
            "SELECT username, firstname, lastname FROM users WHERE id = @u", ("u", userId));
        await using DbDataReader reader = await command.ExecuteReaderAsync();
        Names names = await reader.ReadAsync()
            ? new Names(reader.IsDBNull(0) ? null : reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1),
                reader.IsDBNull(2) ? null : reader.GetString(2))
            : new Names(null, null, null);
        if (_names.Count >= NamesKept)
        {
            _names.Clear();
        }
        // Kept only when no name changed meanwhile, so an older read never hides a newer name.
        if (Volatile.Read(ref _version) == version)
        {
            _names.TryAdd(userId, names);
        }
        return names;
    }

    /// <summary>After a name change is committed: forget the user's names and every board's top (rare).</summary>
    public void Changed(long userId)
    {
        Interlocked.Increment(ref _version);
        _names.TryRemove(userId, out _);
    }

    public sealed record Names(string? Username, string? FirstName, string? LastName);
}
