namespace Carena.Desktop;

/// <summary>An input script that cannot be played, with a message naming the file and line.</summary>
public sealed class InputScriptException(string message) : Exception(message);
