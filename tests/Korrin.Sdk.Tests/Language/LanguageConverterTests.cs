/*
 * Pins how a locale string becomes a DeviceLanguage and then a short code, which depends on the
 * map asked: the local one for translations or the server's for requests. The conversion is
 * checked both in separate steps, Parse then ToLocalCode, and through the kit's SystemLanguage
 * option, which the fixture replaces on Restart. A last test covers where a desktop locale comes
 * from, using a made-up environment.
 */
using Korrin.API;
using Korrin.Module.Language;
using Korrin.Sdk.Tests.Support;

namespace Korrin.Sdk.Tests.Language;

public sealed class LanguageConverterTests : IDisposable
{
    private readonly NetFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    // Desktop locales, bare codes and names of languages.
    [InlineData("pt_BR.UTF-8", DeviceLanguage.Portuguese, "pt")]
    [InlineData("pt", DeviceLanguage.Portuguese, "pt")]
    [InlineData("fr_FR@euro", DeviceLanguage.French, "fr")]
    [InlineData("de-AT", DeviceLanguage.German, "de")]
    [InlineData("French", DeviceLanguage.French, "fr")]
    // Simplified and traditional Chinese are not in the local map; plain Chinese is.
    [InlineData("zh_CN.UTF-8", DeviceLanguage.ChineseSimplified, "en")]
    [InlineData("zh-Hans", DeviceLanguage.ChineseSimplified, "en")]
    [InlineData("zh_TW", DeviceLanguage.ChineseTraditional, "en")]
    [InlineData("zh", DeviceLanguage.Chinese, "zh")]
    // The map's older codes, reached from the codes locales use today.
    [InlineData("he_IL.UTF-8", DeviceLanguage.Hebrew, "iw")]
    [InlineData("id_ID", DeviceLanguage.Indonesian, "in")]
    [InlineData("be_BY", DeviceLanguage.Belarusian, "by")]
    [InlineData("nb_NO.UTF-8", DeviceLanguage.Norwegian, "no")]
    [InlineData("sr_RS", DeviceLanguage.SerboCroatian, "sh")]
    // Languages the device cannot name read English.
    [InlineData("C", DeviceLanguage.Unknown, "en")]
    [InlineData("C.UTF-8", DeviceLanguage.Unknown, "en")]
    [InlineData("POSIX", DeviceLanguage.Unknown, "en")]
    [InlineData("", DeviceLanguage.Unknown, "en")]
    [InlineData("xx_YY", DeviceLanguage.Unknown, "en")]
    [InlineData("12", DeviceLanguage.Unknown, "en")]
    public void A_device_language_becomes_its_code_of_the_local_map(string locale, DeviceLanguage language, string code)
    {
        Assert.Equal(language, LanguageConverter.Parse(locale));
        Assert.Equal(code, LanguageConverter.ToLocalCode(language));
        // The same locale now enters through the option, and the single call must agree with the
        // two steps above: "he_IL.UTF-8" parses to Hebrew, whose local code is "iw".
        _f.Restart(o => o with { SystemLanguage = () => locale });
        Assert.Equal(code, LanguageConverter.GetSystemLanguageFormated());
    }

    /// <summary>
    /// The two maps aren't interchangeable: "pt_BR" gives "en" here, while the local map gives
    /// "pt".
    /// </summary>
    [Theory]
    [InlineData("fr_CA.UTF-8", "fr")]
    [InlineData("en_GB", "en")]
    [InlineData("pt_BR", "en")]
    [InlineData("zh_CN", "en")]
    [InlineData("C", "en")]
    public void The_requests_language_field_is_the_server_maps_code_of_the_same_language(string locale, string code)
    {
        _f.Restart(o => o with { SystemLanguage = () => locale });
        Assert.Equal(code, LanguageConverter.GetSystemLanguageFormatedForBack());
        // Even with null parameters the common fields are built, and their language must match the
        // server code.
        Assert.Equal(code, Request.WithCommonFields(null)["language"].Value);
    }

    [Theory]
    [InlineData("fr_FR.UTF-8", "de_DE.UTF-8", "pt_BR.UTF-8", "fr_FR.UTF-8")]
    [InlineData(null, "de_DE.UTF-8", "pt_BR.UTF-8", "de_DE.UTF-8")]
    [InlineData("", "", "pt_BR.UTF-8", "pt_BR.UTF-8")]
    [InlineData(null, null, null, null)]
    public void The_desktop_locale_is_LC_ALL_then_LC_MESSAGES_then_LANG(string? all, string? messages, string? lang, string? expected)
    {
        // Passing the lookup as a function keeps the machine's own variables out of the test. An
        // empty variable counts as unset, so "", "" and "pt_BR.UTF-8" give the last; with all
        // three null the result is null.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, LanguageConverter.LocaleFromEnvironment(n => env.GetValueOrDefault(n)));
    }
}
