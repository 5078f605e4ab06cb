namespace Korrin.API;

/// <summary>The settings file is missing or holds a value the kit cannot use.</summary>
public sealed class SettingsException : Exception
{
    /// <summary>Creates the error with a message.</summary>
    public SettingsException(string message) : base(message)
    {
    }

    /// <summary>Creates the error with a message and its cause.</summary>
    public SettingsException(string message, Exception inner) : base(message, inner)
    {
    }

    /// <summary>Creates the error with a default message.</summary>
    public SettingsException() : base("The kit's settings cannot be used.")
    {
    }
}
