/*
 * Pins NumberText's output to exact strings for each language code. The separators are written as
 * escapes because they look like plain spaces: French groups with U+202F and Russian with U+00A0.
 */
using Korrin.Module.Language;

namespace Korrin.Sdk.Tests.Language;

/// <summary>Numbers in each language's own marks; a language not listed reads as English.</summary>
public sealed class NumberTextTests
{
    /// <summary>
    /// Grouping begins at four digits, so 999 is unchanged, and a minus sign stays ahead of the
    /// first group.
    /// </summary>
    [Theory]
    [InlineData(1000, "fr", "1\u202F000")]
    [InlineData(1234567, "fr", "1\u202F234\u202F567")]
    [InlineData(-1500, "fr", "-1\u202F500")]
    [InlineData(999, "fr", "999")]
    [InlineData(1000, "en", "1,000")]
    [InlineData(1234567, "en", "1,234,567")]
    [InlineData(1000, "de", "1.000")]
    [InlineData(1000, "ru", "1\u00A0000")]
    [InlineData(1000, "xx", "1,000")]
    public void Whole_numbers_take_the_languages_grouping(long value, string language, string expected) =>
        Assert.Equal(expected, NumberText.Whole(value, language));

    /// <summary>
    /// The decimal count pads as well: 1234.5 with 2 ends in ",50".
    /// </summary>
    [Theory]
    [InlineData(2.5, 1, "fr", "2,5")]
    [InlineData(1234.5, 2, "fr", "1\u202F234,50")]
    [InlineData(2.5, 1, "en", "2.5")]
    public void Decimals_take_the_languages_decimal_mark(double value, int decimals, string language, string expected) =>
        Assert.Equal(expected, NumberText.Fixed(value, decimals, language));
}
