using System.Globalization;

namespace Korrin.Module.Language;

/// <summary>
/// Numbers as a person reads them in a language: its grouping of thousands and its decimal mark (French
/// "1 000" with a narrow no-break space, "2,5"; English "1,000", "2.5"). Every number shown to a person goes
/// through here; numbers that are stored or sent stay in the invariant form.
/// </summary>
/// <remarks>
/// The build runs without the platform's culture data, so the marks of each language are kept here, by the
/// two-letter codes of the translation table. A language not listed reads numbers as English does.
/// </remarks>
public static class NumberText
{
    private const string NarrowNoBreakSpace = "\u202F";
    private const string NoBreakSpace = "\u00A0";

    private static readonly NumberFormatInfo English = Marks(",", ".");

    private static readonly Dictionary<string, NumberFormatInfo> ByLanguage = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = English,
        ["fr"] = Marks(NarrowNoBreakSpace, ","),
        ["de"] = Marks(".", ","),
        ["es"] = Marks(".", ","),
        ["it"] = Marks(".", ","),
        ["pt"] = Marks(".", ","),
        ["nl"] = Marks(".", ","),
        ["id"] = Marks(".", ","),
        ["tr"] = Marks(".", ","),
        ["da"] = Marks(".", ","),
        ["ru"] = Marks(NoBreakSpace, ","),
        ["uk"] = Marks(NoBreakSpace, ","),
        ["pl"] = Marks(NoBreakSpace, ","),
        ["cs"] = Marks(NoBreakSpace, ","),
        ["sv"] = Marks(NoBreakSpace, ","),
        ["no"] = Marks(NoBreakSpace, ","),
        ["nb"] = Marks(NoBreakSpace, ","),
        ["fi"] = Marks(NoBreakSpace, ","),
    };

    /// <summary>The marks of a language (default: the language of the current world's texts).</summary>
    public static NumberFormatInfo For(string? language = null)
    {
        language ??= LocalizedTranslate._instance?.Language ?? LanguageConverter.GetSystemLanguageFormated();
        return ByLanguage.TryGetValue(language, out var marks) ? marks : English;
    }

    /// <summary>A whole number with the language's grouping ("12 345" in French).</summary>
    public static string Whole(long value, string? language = null) => value.ToString("N0", For(language));

    /// <summary>A number with a fixed count of decimals and the language's marks ("2,5" in French).</summary>
    public static string Fixed(double value, int decimals, string? language = null) =>
        value.ToString("N" + Math.Clamp(decimals, 0, 9).ToString(CultureInfo.InvariantCulture), For(language));

    private static NumberFormatInfo Marks(string group, string decimalMark)
    {
        var marks = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
        marks.NumberGroupSeparator = group;
        marks.NumberDecimalSeparator = decimalMark;
        marks.NegativeSign = "-";
        return NumberFormatInfo.ReadOnly(marks);
    }
}
