namespace Korrin.Libs.JSON;

/// <summary>The static parse entry: turns JSON text into a <see cref="JsonValue"/> tree.</summary>
public static class JSON
{
    /// <summary>Parses JSON text into a tree.</summary>
    /// <exception cref="JsonParseException">The text is not valid JSON.</exception>
    public static JsonValue Parse(string text) => JsonValue.Parse(text);
}
