using System.Text;
using Korrin.Libs.JSON;

namespace Korrin.Module.Language;

/// <summary>One entry of the translation table: a text per language code.</summary>
public sealed class WordTranslation : JSONBasedClass
{
    /// <summary>The texts by language code ("en", "fr" ...), in the file's order.</summary>
    public Dictionary<string, string> translations = new(StringComparer.Ordinal);

    /// <summary>Fills the texts from the entry's object: each member's name is a language code, its text the translation.</summary>
    public void Init(JsonValue json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (!json.IsObject)
            return;
        var codes = json.Keys;
        var values = json.Children;
        for (int i = 0; i < codes.Count; i++)
            translations[codes[i]] = values[i].Value;
    }

    /// <summary>Not supported: the table is only ever read.</summary>
    public JsonValue ToJSON() => throw new NotImplementedException("A translation entry is never written back.");

    /// <summary>Not supported: the table is not a paged list.</summary>
    public string? GetPageIndex(string pageIndexKey) => throw new NotImplementedException("A translation entry has no page index.");

    /// <summary>Each pair as "{code, text} ", in order (for logs).</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var (code, text) in translations)
            sb.Append('{').Append(code).Append(", ").Append(text).Append("} ");
        return sb.ToString();
    }
}
