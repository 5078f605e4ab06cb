namespace Carena.Engine.Services;

/// <summary>Stored settings kept in memory only: for tests and for runs that must leave no trace.</summary>
public sealed class MemoryStoredSettings : StoredSettingsBase
{
    private int _saveCount;

    /// <summary>How many times <see cref="Save"/> was called.</summary>
    public int SaveCount => Volatile.Read(ref _saveCount);

    /// <summary>Counts the call; there is nothing to write.</summary>
    public override bool Save()
    {
        Interlocked.Increment(ref _saveCount);
        return true;
    }
}
