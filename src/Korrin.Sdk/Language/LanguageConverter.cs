namespace Korrin.Module.Language;

/// <summary>Turns the device's language into the two-letter code of the translation table, or of the API server.</summary>
/// <remarks>
/// <para>The device's language is the kit's <see cref="KorrinOptions.SystemLanguage"/>: a locale name as the desktop
/// gives it ("fr_FR.UTF-8", "pt_BR", "zh_CN", "C"), a bare language code ("fr"), or a language's name ("French").</para>
/// <para>Two maps turn a language into a code: the local map (lookups in the translation table) and the server map
/// (the requests' "language" field). A language missing from a map gets the code that map gives English, "en";
/// simplified and traditional Chinese are not in the local map, so they read English texts.</para>
/// </remarks>
public static class LanguageConverter
{
    /// <summary>The code a map gives English, and so every language it lacks.</summary>
    public const string EnglishCode = "en";

    /// <summary>The environment variables that name the desktop's language, first match wins.</summary>
    public static readonly IReadOnlyList<string> LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    private static readonly Lazy<Dictionary<DeviceLanguage, string>> Local = new(BuildLocal);
    private static readonly Lazy<Dictionary<DeviceLanguage, string>> Server = new(BuildServer);
    private static readonly Lazy<Dictionary<string, DeviceLanguage>> Iso = new(BuildIso);

    /// <summary>The local map: the code of each language the translation table may hold.</summary>
    public static IReadOnlyDictionary<DeviceLanguage, string> LocalMap => Local.Value;

    /// <summary>The server map: the languages the API server answers in.</summary>
    public static IReadOnlyDictionary<DeviceLanguage, string> ServerMap => Server.Value;

    /// <summary>The device language's code from the local map (the language of lookups).</summary>
    public static string GetSystemLanguageFormated() => ToLocalCode(GetSystemLanguage());

    /// <summary>The device language's code from the server map (the requests' "language" field).</summary>
    public static string GetSystemLanguageFormatedForBack() => ToServerCode(GetSystemLanguage());

    /// <summary>The device's language: the current world's kit options say it, else the desktop's locale variables.</summary>
    public static DeviceLanguage GetSystemLanguage()
    {
        // Text lookups also run in worlds without the kit (and without a world): the desktop's locale then says it.
        var read = KorrinKit.CurrentOrNull?.Options.SystemLanguage ?? KorrinOptions.DefaultLanguage;
        return Parse(read());
    }

    /// <summary>A language's code in the local map, "en" when the map lacks it.</summary>
    public static string ToLocalCode(DeviceLanguage language) =>
        Local.Value.TryGetValue(language, out var code) ? code : Local.Value[DeviceLanguage.English];

    /// <summary>A language's code in the server map, "en" when the map lacks it.</summary>
    public static string ToServerCode(DeviceLanguage language) =>
        Server.Value.TryGetValue(language, out var code) ? code : Server.Value[DeviceLanguage.English];

    /// <summary>The language a locale name, a language code or a language's name stands for; <see cref="DeviceLanguage.Unknown"/> when none.</summary>
    public static DeviceLanguage Parse(string? locale) => TryParse(locale, out var language) ? language : DeviceLanguage.Unknown;

    /// <summary>Reads a locale name ("pt_BR.UTF-8", "zh-Hant"), a language code ("fr", "iw") or a language's name ("Portuguese").</summary>
    /// <returns>False (and <see cref="DeviceLanguage.Unknown"/>) for a missing value, the "C" and "POSIX" locales, or a language not known here.</returns>
    public static bool TryParse(string? locale, out DeviceLanguage language)
    {
        language = DeviceLanguage.Unknown;
        if (string.IsNullOrWhiteSpace(locale))
            return false;
        string s = locale.Trim();
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0)
            s = s[..cut];
        if (s.Length == 0 || s.Equals("C", StringComparison.OrdinalIgnoreCase) || s.Equals("POSIX", StringComparison.OrdinalIgnoreCase))
            return false;
        string[] parts = s.Split('_', '-');
        string code = parts[0].ToLowerInvariant();
        if (code == "zh")
        {
            language = ChineseOf(parts);
            return true;
        }
        if (Iso.Value.TryGetValue(code, out language))
            return true;
        // A language's own name, as the platform writes it ("French", "ChineseSimplified"); never a number.
        if (parts.Length == 1 && s.Length > 3 && s.All(char.IsAsciiLetter) &&
            Enum.TryParse(s, ignoreCase: true, out language) && language != DeviceLanguage.Unknown)
            return true;
        language = DeviceLanguage.Unknown;
        return false;
    }

    /// <summary>The desktop's locale: the first of LC_ALL, LC_MESSAGES and LANG that is set and not empty, else null.</summary>
    public static string? LocaleFromEnvironment(Func<string, string?> getEnvironment)
    {
        ArgumentNullException.ThrowIfNull(getEnvironment);
        foreach (string name in LocaleVariables)
        {
            string? v = getEnvironment(name);
            if (!string.IsNullOrEmpty(v))
                return v;
        }
        return null;
    }

    // Script or region after "zh": Hans, CN and SG write simplified characters; Hant, TW, HK and MO traditional ones.
    private static DeviceLanguage ChineseOf(string[] parts)
    {
        for (int i = 1; i < parts.Length; i++)
        {
            switch (parts[i].ToLowerInvariant())
            {
                case "hans" or "cn" or "sg":
                    return DeviceLanguage.ChineseSimplified;
                case "hant" or "tw" or "hk" or "mo":
                    return DeviceLanguage.ChineseTraditional;
            }
        }
        return DeviceLanguage.Chinese;
    }

    private static Dictionary<DeviceLanguage, string> BuildLocal() => new()
    {
        [DeviceLanguage.Afrikaans] = "af",
        [DeviceLanguage.Arabic] = "ar",
        [DeviceLanguage.Basque] = "eu",
        [DeviceLanguage.Belarusian] = "by",
        [DeviceLanguage.Bulgarian] = "bg",
        [DeviceLanguage.Catalan] = "ca",
        [DeviceLanguage.Chinese] = "zh",
        [DeviceLanguage.Czech] = "cs",
        [DeviceLanguage.Danish] = "da",
        [DeviceLanguage.Dutch] = "nl",
        [DeviceLanguage.English] = EnglishCode,
        [DeviceLanguage.Estonian] = "et",
        [DeviceLanguage.Faroese] = "fo",
        [DeviceLanguage.Finnish] = "fi",
        [DeviceLanguage.French] = "fr",
        [DeviceLanguage.German] = "de",
        [DeviceLanguage.Greek] = "el",
        [DeviceLanguage.Hebrew] = "iw",
        [DeviceLanguage.Hungarian] = "hu",
        [DeviceLanguage.Icelandic] = "is",
        [DeviceLanguage.Indonesian] = "in",
        [DeviceLanguage.Italian] = "it",
        [DeviceLanguage.Japanese] = "ja",
        [DeviceLanguage.Korean] = "ko",
        [DeviceLanguage.Latvian] = "lv",
        [DeviceLanguage.Lithuanian] = "lt",
        [DeviceLanguage.Norwegian] = "no",
        [DeviceLanguage.Polish] = "pl",
        [DeviceLanguage.Portuguese] = "pt",
        [DeviceLanguage.Romanian] = "ro",
        [DeviceLanguage.Russian] = "ru",
        [DeviceLanguage.SerboCroatian] = "sh",
        [DeviceLanguage.Slovak] = "sk",
        [DeviceLanguage.Slovenian] = "sl",
        [DeviceLanguage.Spanish] = "es",
        [DeviceLanguage.Swedish] = "sv",
        [DeviceLanguage.Thai] = "th",
        [DeviceLanguage.Turkish] = "tr",
        [DeviceLanguage.Ukrainian] = "uk",
        [DeviceLanguage.Vietnamese] = "vi",
        [DeviceLanguage.Unknown] = EnglishCode,
    };

    private static Dictionary<DeviceLanguage, string> BuildServer() => new()
    {
        [DeviceLanguage.French] = "fr",
        [DeviceLanguage.English] = EnglishCode,
    };

    // Language codes as locales write them (ISO 639-1), with the older codes the local map uses.
    private static Dictionary<string, DeviceLanguage> BuildIso()
    {
        var d = new Dictionary<string, DeviceLanguage>(StringComparer.Ordinal);
        foreach (var (language, code) in BuildLocal())
            if (language is not (DeviceLanguage.Unknown or DeviceLanguage.Chinese))
                d[code] = language;
        d["be"] = DeviceLanguage.Belarusian;
        d["he"] = DeviceLanguage.Hebrew;
        d["id"] = DeviceLanguage.Indonesian;
        d["nb"] = DeviceLanguage.Norwegian;
        d["nn"] = DeviceLanguage.Norwegian;
        d["sr"] = DeviceLanguage.SerboCroatian;
        d["hr"] = DeviceLanguage.SerboCroatian;
        d["bs"] = DeviceLanguage.SerboCroatian;
        return d;
    }
}
