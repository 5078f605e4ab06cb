using System.Text.Json;

namespace Korrin.Server.Http;

/// <summary>An answer's "data" member that writes itself, for hot routes that skip building a JSON tree.</summary>
internal interface IAnswerData
{
    /// <summary>Writes the data object, braces included.</summary>
    void WriteTo(Utf8JsonWriter writer);
}
