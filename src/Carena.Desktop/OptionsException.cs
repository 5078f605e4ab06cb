namespace Carena.Desktop;

/// <summary>A command-line mistake, with a message for the user.</summary>
public sealed class OptionsException(string message) : Exception(message);
