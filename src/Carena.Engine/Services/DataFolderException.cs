namespace Carena.Engine.Services;

/// <summary>The user's data folder could not be found or created; the message is meant for the user.</summary>
public sealed class DataFolderException : Exception
{
    /// <summary>Creates the error with a message for the user.</summary>
    public DataFolderException(string message) : base(message)
    {
    }

    /// <summary>Creates the error with a message for the user and the failure behind it.</summary>
    public DataFolderException(string message, Exception inner) : base(message, inner)
    {
    }
}
