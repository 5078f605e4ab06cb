namespace Korrin.Libs.JSON;

/// <summary>The one error a JSON parse raises for text that is not valid JSON.</summary>
public sealed class JsonParseException : FormatException
{
    /// <summary>Creates the error with a message.</summary>
    public JsonParseException(string message) : base(message)
    {
    }

    /// <summary>Creates the error with a message and the reader's own error.</summary>
    public JsonParseException(string message, Exception inner) : base(message, inner)
    {
    }

    /// <summary>Creates the error with a default message.</summary>
    public JsonParseException() : base("The text is not valid JSON.")
    {
    }
}
