namespace Korrin.Libs.JSON;

/// <summary>A record that is read from and written to a JSON object.</summary>
/// <remarks>
/// <see cref="ToJSON"/> must give an object from which <see cref="Init"/> on a fresh record rebuilds an equal
/// record: the data cache stores records that way and reads them back.
/// </remarks>
public interface JSONBasedClass
{
    /// <summary>Fills the record from a JSON object.</summary>
    void Init(JsonValue json);

    /// <summary>The record as a JSON object.</summary>
    JsonValue ToJSON();

    /// <summary>The record's position marker for paged lists, or null.</summary>
    string? GetPageIndex(string pageIndexKey);
}
