using Carena.Engine.Scene;
using Carena.Engine.Services;
using Korrin.API;
using Korrin.API.NET;
using Korrin.Libs.JSON;
using Korrin.Promises;
using Korrin.Tools.Engine;
using Korrin.Tools.NET;

namespace Korrin.Module.Language;

/// <summary>The translation table of one world: entry keys to texts per language, read from "Translation.json".</summary>
/// <remarks>
/// <para>One instance per world, made by the first <see cref="Init"/> that names a file or a route; later calls
/// return it unchanged. The file is read from the streaming-assets folder by a routine, so the table fills a frame
/// after <see cref="Init"/>; every <see cref="LocalizedTextBehaviour"/> of the world then refreshes, and
/// <see cref="Changed"/> tells code that wrote texts itself.</para>
/// <para>A lookup gives the entry's text in the language asked (the device's by default), else its English text.
/// A key the table lacks gives the fallback text set by <see cref="UseFallbackTexts"/> (the build's English), else
/// the key itself. A missing or damaged file is logged as an error and leaves the table empty; nothing throws.</para>
/// </remarks>
public sealed class LocalizedTranslate : ITextLocalizer
{
    /// <summary>The translation file's name in the streaming-assets folder.</summary>
    public const string FileName = "Translation.json";

    /// <summary>The error of a file whose text is not a JSON object.</summary>
    public const string InvalidContentMessage = "Invalid Content.";

    /// <summary>The error of a lookup before <see cref="Init"/>.</summary>
    public const string NotInitializedMessage = "LocalizedTranslate not initialized.";

    private readonly World _world;
    private readonly Promise<bool> _loaded = new();
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private IReadOnlyDictionary<string, string>? _fallback;
    private string? _deviceCode;

    /// <summary>The table, by entry key.</summary>
    public readonly Dictionary<string, WordTranslation> _translates = new(StringComparer.Ordinal);

    /// <summary>The API route a table may be loaded from, or null.</summary>
    public string? _routeToBack;

    /// <summary>When true, the next lookup reloads the table from <see cref="_routeToBack"/>.</summary>
    public bool _backfailed;

    private LocalizedTranslate(World world, string? route)
    {
        _world = world;
        _routeToBack = route;
    }

    /// <summary>The current world's table, or null before <see cref="Init"/>.</summary>
    public static LocalizedTranslate? _instance => World.CurrentOrNull?.Services.Find<LocalizedTranslate>();

    /// <summary>Raised on the main thread when the table or the fallback texts change.</summary>
    public event Action? Changed;

    /// <summary>Settles once the first load has ended: true when it filled the table, false when it failed.</summary>
    public IPromise<bool> Loaded => _loaded;

    /// <summary>True once a load has filled the table.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Why the table could not be loaded (the logged error), or null.</summary>
    public string? LoadError { get; private set; }

    /// <summary>Every key looked up in this world so far (the screens' keys, for checks of the table).</summary>
    public IReadOnlyCollection<string> AskedKeys
    {
        get
        {
            lock (_asked)
                return [.. _asked];
        }
    }

    /// <summary>The table of the current world, made on the first call that names a route or a file.</summary>
    /// <param name="route">An API route the table may come from; used at once only when no file is named.</param>
    /// <param name="path">The file in the streaming-assets folder ("Translation.json").</param>
    /// <returns>The world's table (the first one made, whatever this call names), or null when none exists and both are missing.</returns>
    public static LocalizedTranslate? Init(string? route, string? path = null)
    {
        var world = World.Current;
        if (world.Services.Find<LocalizedTranslate>() is { } existing)
            return existing;
        if (route is null && path is null)
            return null;
        var table = new LocalizedTranslate(world, route);
        world.Services.Set(table);
        world.Services.Set<ITextLocalizer>(table);
        if (path is not null)
            table.LoadFile(path);
        else
            table.LoadBack(route).Done(ok => table.Settle(ok), e => table.Fail(e));
        return table;
    }

    /// <summary>True when the current world has a table.</summary>
    public static bool IsInitialized() => _instance is not null;

    /// <summary>The text of a key in a language (default: the device's), from the current world's table.</summary>
    /// <exception cref="InvalidOperationException">No table exists yet ("LocalizedTranslate not initialized.").</exception>
    public static string GetLocalized(string key, string? language = null) =>
        (_instance ?? throw new InvalidOperationException(NotInitializedMessage)).Translate(key, language);

    /// <summary>The text of a key in a language (default: the device's): the entry's text in that language, else its
    /// English text; for a key the table lacks, the fallback text, else the key itself.</summary>
    public string Translate(string key, string? language = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        return TryTranslate(key, language) ?? key;
    }

    /// <summary>The language the texts are shown in (a code such as "en" or "fr"): the device's until one is chosen.</summary>
    public string Language => _deviceCode ??= LanguageConverter.GetSystemLanguageFormated();

    /// <summary>The languages the table holds texts for, English first, the others in code order.</summary>
    public IReadOnlyList<string> Languages
    {
        get
        {
            var codes = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var entry in _translates.Values)
                foreach (var code in entry.translations.Keys)
                    codes.Add(code);
            codes.Remove(LanguageConverter.EnglishCode);
            return [LanguageConverter.EnglishCode, .. codes];
        }
    }

    /// <summary>Shows the texts in another language from now on: every label that shows a key switches at once.</summary>
    /// <exception cref="ArgumentException">The code is empty.</exception>
    public void SetLanguage(string code)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(code);
        _deviceCode = code;
        RaiseChanged();
    }

    /// <summary>True when the table holds an entry for the key.</summary>
    public bool Has(string key) => _translates.ContainsKey(key);

    /// <inheritdoc/>
    public string? Find(string key) => key is null ? null : TryTranslate(key, null);

    /// <summary>Sets the texts shown for keys the table lacks (the build's own English, so a missing file still shows words).</summary>
    public void UseFallbackTexts(IReadOnlyDictionary<string, string>? texts)
    {
        _fallback = texts;
        RaiseChanged();
    }

    /// <summary>One language's texts of a translation file's text (entries without that language are left out).</summary>
    /// <exception cref="JsonParseException">The text is not JSON.</exception>
    public static Dictionary<string, string> TextsOf(string json, string language)
    {
        var table = JsonValue.Parse(json);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!table.IsObject)
            return texts;
        var keys = table.Keys;
        var entries = table.Children;
        for (int i = 0; i < keys.Count; i++)
            if (entries[i].IsObject && entries[i].Has(language))
                texts[keys[i]] = entries[i][language].Value;
        return texts;
    }

    /// <summary>Loads the table from an API route (an answer whose data object is the table); false at once without a route.</summary>
    public IPromise<bool> LoadBack(string? route)
    {
        if (string.IsNullOrEmpty(route))
            return Promise<bool>.Resolved(false);
        return WebRequest.PostRequest(Request.BuildUrl(route), null).Map(json =>
        {
            var answer = new APIResponse(json);
            _backfailed = false;
            Fill(answer.Data ?? JsonValue.NewObject());
            return true;
        });
    }

    private string? TryTranslate(string key, string? language)
    {
        // The device's language is an option of the world's kit: read once.
        language ??= _deviceCode ??= LanguageConverter.GetSystemLanguageFormated();
        if (_backfailed)
        {
            _backfailed = false;
            LoadBack(_routeToBack).Done(_ => { }, e => _world.Log.Error("Error:" + e.Message));
        }
        lock (_asked)
            _asked.Add(key);
        if (_translates.TryGetValue(key, out var entry))
        {
            if (entry.translations.TryGetValue(language, out var text) && text.Length > 0)
                return text;
            if (entry.translations.TryGetValue(LanguageConverter.EnglishCode, out text) && text.Length > 0)
                return text;
            if (_warned.Add(key))
                _world.Log.Warning($"The translation '{key}' has neither a '{language}' nor an 'en' text.");
        }
        return _fallback is not null && _fallback.TryGetValue(key, out var builtIn) ? builtIn : null;
    }

    private void LoadFile(string path)
    {
        StreamingFileTools.GetStreamingAssetFile(path).Done(text =>
        {
            JsonValue json;
            try
            {
                json = JsonValue.Parse(text);
            }
            catch (JsonParseException e)
            {
                Fail(new FormatException(InvalidContentMessage + " " + path + ": " + e.Message, e));
                return;
            }
            if (!json.IsObject)
            {
                Fail(new FormatException(InvalidContentMessage + " " + path + " is not a JSON object of entries."));
                return;
            }
            Fill(json);
            Settle(true);
        }, Fail);
    }

    private void Fill(JsonValue table)
    {
        _translates.Clear();
        if (table.IsObject)
        {
            var keys = table.Keys;
            var entries = table.Children;
            for (int i = 0; i < keys.Count; i++)
            {
                if (!entries[i].IsObject)
                {
                    _world.Log.Warning($"The translation '{keys[i]}' is not an object of texts by language; it was skipped.");
                    continue;
                }
                var word = new WordTranslation();
                word.Init(entries[i]);
                _translates[keys[i]] = word;
            }
        }
        IsLoaded = true;
        LoadError = null;
        RaiseChanged();
    }

    private void Settle(bool filled) => _loaded.TryResolve(filled);

    private void Fail(Exception e)
    {
        string reason = e is StreamingAssetException s ? e.Message + " (" + s.Reason + ")" : e.Message;
        LoadError = reason;
        _world.Log.Error("Error:" + reason + (_fallback is not null ? " The built-in English texts are shown." : ""));
        _loaded.TryResolve(false);
    }

    private void RaiseChanged()
    {
        LocalizedTextBehaviour.RefreshAll(_world);
        Changed?.Invoke();
    }
}
