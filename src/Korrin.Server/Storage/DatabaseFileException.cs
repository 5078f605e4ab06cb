namespace Korrin.Server.Storage;

/// <summary>The database file exists but cannot be used (empty, damaged, not a database): the server does not start.</summary>
internal sealed class DatabaseFileException : InvalidOperationException
{
    public DatabaseFileException(string message)
        : base(message)
    {
    }

    public DatabaseFileException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
