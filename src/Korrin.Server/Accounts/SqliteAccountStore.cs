using Korrin.Server.Scores;
using Korrin.Server.Storage;

namespace Korrin.Server.Accounts;

/// <summary>
/// The accounts on SQLite: the shared SQL, and after each committed change of a user's names a word to the
/// boards' names kept in memory, so boards never show an old name.
/// </summary>
internal sealed class SqliteAccountStore(SqlDatabase database, SqliteBoardNames names) : SqlAccountStore(database)
{
    public override async Task UpgradeAnonymousAsync(long id, NewUser credentials)
    {
        await base.UpgradeAnonymousAsync(id, credentials);
        names.Changed(id);
    }

    public override async Task UpdateProfileAsync(long id, ProfileUpdate update)
    {
        await base.UpdateProfileAsync(id, update);
        names.Changed(id);
    }

    public override async Task SetUsernameAsync(long id, string username)
    {
        await base.SetUsernameAsync(id, username);
        names.Changed(id);
    }
}
