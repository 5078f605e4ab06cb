using System.Globalization;
using System.Reflection;
using Carena.Engine.Scene;
using Carena.Engine.UI;
using Korrin.Module.Language;

namespace Carena.Game;

/// <summary>The screens' texts: every word a screen shows is a key of "Translation.json", shown in the player's language.</summary>
/// <remarks>
/// The game starts the world's translation table before it builds the screens (<see cref="Start"/>) and gives it the
/// build's own English texts (a copy of the shipped file taken at build time), so a missing or damaged file still
/// shows words. Labels made here carry a <see cref="LocalizedTextBehaviour"/>, so they change when the table fills,
/// and shrink their font when a translation is longer than their box.
/// </remarks>
internal static class Loc
{
    /// <summary>The resource name of the build's copy of the translation file.</summary>
    public const string BuiltInResource = "Carena.Translation.json";

    private static readonly Lazy<IReadOnlyDictionary<string, string>> BuiltIn = new(ReadBuiltIn);

    /// <summary>The English texts of the build's copy of the translation file, by key.</summary>
    public static IReadOnlyDictionary<string, string> English => BuiltIn.Value;

    /// <summary>Starts the world's translation table from the streaming-assets file, with the built-in English behind it.</summary>
    public static LocalizedTranslate Start(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var previous = World.CurrentOrNull;
        world.MakeCurrent();
        try
        {
            var table = LocalizedTranslate.Init(null, LocalizedTranslate.FileName)!;
            table.UseFallbackTexts(English);
            // The language chosen in the settings wins over the desktop's locale; a language the program was given
            // (--language) wins over both.
            if (!LanguageGiven() && Korrin.Module.Cache.DataCache.GetString(SettingsPanel.LanguageKey, "") is { Length: > 0 } chosen)
                table.SetLanguage(chosen);
            return table;
        }
        finally
        {
            if (previous is not null && !ReferenceEquals(previous, world))
                previous.MakeCurrent();
        }
    }

    /// <summary>The text of a key in the player's language (the built-in English before the table exists).</summary>
    // True when the kit's language was set for this program (--language) rather than read from the desktop's locale.
    private static bool LanguageGiven() =>
        Korrin.KorrinKit.CurrentOrNull?.Options.SystemLanguage is { } read &&
        !read.Equals((Func<string>)Korrin.KorrinOptions.DefaultLanguage);

    /// <summary>Shows every text in a language from now on and remembers the choice.</summary>
    public static void Choose(string code)
    {
        if (LocalizedTranslate._instance is not { } table)
            return;
        Korrin.Module.Cache.DataCache.CacheValue(code, SettingsPanel.LanguageKey);
        table.SetLanguage(code);
    }

    public static string Get(string key) =>
        LocalizedTranslate._instance?.Translate(key) ?? (English.TryGetValue(key, out var t) ? t : key);

    /// <summary>The text of a key with a value in place of "{0}".</summary>
    public static string Format(string key, object? value) => Get(key).Replace("{0}", Text(value), StringComparison.Ordinal);

    /// <summary>The built-in English text of a key with a value in place of "{0}" (reports and logs stay in English).</summary>
    public static string EnglishFormat(string key, object? value = null) =>
        (English.TryGetValue(key, out var t) ? t : key).Replace("{0}", Text(value), StringComparison.Ordinal);

    /// <summary>Makes a label show a key's text, now and whenever the table changes; it shrinks to fit its box.</summary>
    public static Text Label(Text text, string key)
    {
        ArgumentNullException.ThrowIfNull(text);
        text.ShrinkToFit = true;
        text.Content = Get(key);
        LocalizedTextBehaviour.AddTo(text, key);
        return text;
    }

    /// <summary>Makes a label show a key's text with a value in place of "{0}".</summary>
    public static Text Label(Text text, string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(text);
        text.ShrinkToFit = true;
        text.Content = Format(key, value);
        var label = LocalizedTextBehaviour.AddTo(text, key, usesValue: true);
        label.SetKey(key, Text(value));
        return text;
    }

    /// <summary>Switches a label made by <see cref="Label(Text, string)"/> (or any text) to another key and value.</summary>
    public static void Set(Text text, string key, object? value = null) =>
        _ = value is null ? Label(text, key) : Label(text, key, value);

    /// <summary>Makes a label show a plain text that is not a key (a name, a number); it stops following the table.</summary>
    public static void Plain(Text text, string content)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.GetComponent<LocalizedTextBehaviour>() is { } label)
            label.SetKey("");
        text.Content = content;
    }

    /// <summary>Localises a button's label (its child "Text") with a key.</summary>
    public static Button Button(Button button, string key)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (Tools.getChildWithName(button.SceneObject, "Text")?.GetComponent<Text>() is { } text)
            Label(text, key);
        return button;
    }

    /// <summary>True for a label that is no word of any language ("", "&lt;", "0 / 0"): shown as it is, never looked up.</summary>
    public static bool IsSymbol(string label) => !label.Any(char.IsLetter);

    /// <summary>True for a text that has the shape of a key ("tutorial.steer"): letters, digits, "_" and at least one ".", no spaces.</summary>
    public static bool IsKey(string text) =>
        text.Length > 0 && text.Contains('.') && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_') &&
        text[0] != '.' && text[^1] != '.';

    // Whole numbers in the player's language's grouping ("1 000" in French); other values as they are.
    private static string Text(object? value) => value switch
    {
        int n => NumberText.Whole(n),
        long n => NumberText.Whole(n),
        short n => NumberText.Whole(n),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    private static IReadOnlyDictionary<string, string> ReadBuiltIn()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(BuiltInResource);
        if (stream is null)
            return new Dictionary<string, string>();
        using var reader = new StreamReader(stream);
        return LocalizedTranslate.TextsOf(reader.ReadToEnd(), LanguageConverter.EnglishCode);
    }
}
