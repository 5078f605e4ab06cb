/*
 * Follows translations from a JSON file in the streaming assets folder to the three places that
 * read them: static GetLocalized calls, LocalizedTextBehaviour labels and the world's
 * ITextLocalizer. Most tests go through Start, which sets the locale, writes the file, calls Init
 * and steps the world so that loading has finished before anything is asserted. Labels are also
 * tested when they start before the table exists. The failure cases check that a bad file is
 * logged while lookups still return something readable.
 */
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.Services;
using Carena.Engine.UI;
using Korrin.Module.Language;
using Korrin.Sdk.Tests.Support;

namespace Korrin.Sdk.Tests.Language;

public sealed class LocalizedTranslateTests : IDisposable
{
    /// <summary>
    /// The gaps matter: "menu.score" has no Portuguese and "menu.quit" only English, so tests can
    /// reach the English text from another locale.
    /// </summary>
    private const string Table = """
        {
          "menu.play": { "en": "PLAY", "fr": "JOUER", "pt": "JOGAR" },
          "menu.score": { "en": "Score: {0}", "fr": "Score : {0}" },
          "menu.quit": { "en": "QUIT" }
        }
        """;

    private readonly NetFixture _f = new();

    public void Dispose() => _f.Dispose();

    private string Folder => _f.Kit.Kit.Options.StreamingAssets;

    /// <summary>
    /// Null text creates the folder but no file, which is how the missing-file case is set up.
    /// </summary>
    private void Write(string? text, string name = LocalizedTranslate.FileName)
    {
        Directory.CreateDirectory(Folder);
        if (text is not null)
            File.WriteAllText(Path.Combine(Folder, name), text);
    }

    /// <summary>
    /// Order matters: Restart comes first because the folder is read from the current kit's
    /// options, and the file must exist before Init starts reading it. Fallback texts are set
    /// before the steps, so they are in place when loading ends.
    /// </summary>
    private LocalizedTranslate Start(string locale, string? table = Table, IReadOnlyDictionary<string, string>? fallback = null)
    {
        _f.Restart(o => o with { SystemLanguage = () => locale });
        Write(table);
        var t = LocalizedTranslate.Init(null, LocalizedTranslate.FileName)!;
        if (fallback is not null)
            t.UseFallbackTexts(fallback);
        _f.Kit.Step(2);
        return t;
    }

    [Theory]
    [InlineData("pt_BR.UTF-8", "JOGAR")]
    [InlineData("zh_CN.UTF-8", "PLAY")]
    [InlineData("fr_FR.UTF-8", "JOUER")]
    [InlineData("de_DE.UTF-8", "PLAY")]
    public void A_lookup_gives_the_device_languages_text_else_the_english_one(string locale, string expected)
    {
        var t = Start(locale);
        Assert.True(t.IsLoaded);
        Assert.Equal(expected, LocalizedTranslate.GetLocalized("menu.play"));
        // Only English exists for this key, so each locale in the rows must end there.
        Assert.Equal("QUIT", LocalizedTranslate.GetLocalized("menu.quit"));
        // A language asked for by name wins over the device's.
        Assert.Equal("JOGAR", LocalizedTranslate.GetLocalized("menu.play", "pt"));
        Assert.Empty(_f.Kit.Errors);
    }

    [Fact]
    public void A_key_absent_from_the_table_is_shown_as_itself_unless_the_build_has_a_fallback_text()
    {
        var t = Start("fr_FR");
        Assert.Equal("menu.unknown", LocalizedTranslate.GetLocalized("menu.unknown"));
        // A fallback only fills a gap: "menu.play" is in the table, so its "unused" text must not
        // appear below.
        t.UseFallbackTexts(new Dictionary<string, string> { ["menu.unknown"] = "SOMETHING", ["menu.play"] = "unused" });
        Assert.Equal("SOMETHING", LocalizedTranslate.GetLocalized("menu.unknown"));
        Assert.Equal("JOUER", LocalizedTranslate.GetLocalized("menu.play"));
        Assert.Contains("menu.unknown", t.AskedKeys);
    }

    [Fact]
    public void A_second_Init_with_another_file_returns_the_first_table_unchanged()
    {
        var first = Start("fr_FR");
        Write("""{ "menu.play": { "fr": "AUTRE" } }""", "Other.json");
        // Both arguments differ from the first Init, yet neither takes effect: the same object
        // comes back, its texts stay and its route remains null.
        var second = LocalizedTranslate.Init("/some/route", "Other.json");
        _f.Kit.Step(2);
        Assert.Same(first, second);
        Assert.Equal("JOUER", LocalizedTranslate.GetLocalized("menu.play"));
        Assert.Null(first._routeToBack);
    }

    [Fact]
    public void Before_Init_lookups_fail_and_an_Init_without_route_or_file_makes_nothing()
    {
        Assert.False(LocalizedTranslate.IsInitialized());
        var e = Assert.Throws<InvalidOperationException>(() => LocalizedTranslate.GetLocalized("menu.play"));
        Assert.Equal("LocalizedTranslate not initialized.", e.Message);
        // With neither route nor file there is no source to load from, so the result is null and a
        // later valid Init is still possible.
        Assert.Null(LocalizedTranslate.Init(null, null));
        Assert.False(LocalizedTranslate.IsInitialized());
    }

    /// <summary>
    /// "[1, 2, 3]" is valid JSON but not an object of keys, so it is refused like truncated or
    /// empty text.
    /// </summary>
    [Theory]
    [InlineData(null, "Cannot find Translation.json in StreamingAssets folder.")]
    [InlineData("{ \"menu.play\": { \"en\": ", "Invalid Content.")]
    [InlineData("[1, 2, 3]", "Invalid Content.")]
    [InlineData("", "Invalid Content.")]
    public void A_missing_or_damaged_file_is_logged_and_leaves_an_empty_table_whose_labels_show_the_builds_english(
        string? file, string message)
    {
        var t = Start("fr_FR", file, new Dictionary<string, string> { ["menu.play"] = "PLAY" });
        var text = UIFactory.CreateText(UIFactory.CreateCanvas(_f.Kit.World).RectTransform, "Play", "");
        LocalizedTextBehaviour.AddTo(text, "menu.play");
        _f.Kit.Step(2);

        Assert.False(t.IsLoaded);
        var error = Assert.Single(_f.Kit.Errors);
        Assert.StartsWith("Error:" + message, error);
        Assert.Contains("English", error);
        Assert.Empty(t._translates);
        Assert.Equal("PLAY", text.Content);
        Assert.Equal("PLAY", LocalizedTranslate.GetLocalized("menu.play"));
        // This key has no fallback text either, so the key itself is shown.
        Assert.Equal("menu.quit", LocalizedTranslate.GetLocalized("menu.quit"));
        // Loaded resolves with false instead of rejecting, so a caller must check the value and
        // can't rely on an error.
        var loaded = NetFixture.Outcome(t.Loaded);
        Assert.False(loaded.Value);
        Assert.Null(loaded.Error);
    }

    [Fact]
    public void A_label_with_a_value_shows_the_translation_with_the_value_for_its_placeholder()
    {
        Start("fr_FR");
        var canvas = UIFactory.CreateCanvas(_f.Kit.World);
        var text = UIFactory.CreateText(canvas.RectTransform, "Score", "");
        var label = text.SceneObject.AddComponent<LocalizedTextBehaviour>();
        label.LocalizedKey = "menu.score";
        label.usesValue = true;
        label.defaultValue = "0";
        _f.Kit.Step();
        Assert.Equal("Score : 0", text.Content);
        // No step follows: setValue must rewrite the text at once, putting 42 in place of {0} in
        // "Score : {0}".
        label.setValue(42);
        Assert.Equal("Score : 42", text.Content);
        Assert.Equal("42", label.val);
    }

    [Fact]
    public void Labels_that_started_before_the_file_was_read_refresh_when_the_table_fills()
    {
        _f.Restart(o => o with { SystemLanguage = () => "fr_FR" });
        Write(Table);
        var canvas = UIFactory.CreateCanvas(_f.Kit.World);
        var early = UIFactory.CreateText(canvas.RectTransform, "Early", "");
        early.SceneObject.AddComponent<LocalizedTextBehaviour>().LocalizedKey = "menu.play";
        var mesh = new SceneObject(_f.Kit.World, "Mesh").AddComponent<TextMesh>();
        var meshLabel = mesh.SceneObject.AddComponent<LocalizedTextBehaviour>();
        meshLabel.LocalizedKey = "menu.quit";
        // The layer is given as text and must reach the mesh as the number 7.
        meshLabel.textMeshSortingLayer = "7";
        _f.Kit.Step();
        // The label has already started without a table; it stays empty and must not throw.
        Assert.Equal("", early.Content);

        var t = LocalizedTranslate.Init(null, LocalizedTranslate.FileName)!;
        int changes = 0;
        t.Changed += () => changes++;
        _f.Kit.Step(2);
        Assert.Equal("JOUER", early.Content);
        Assert.Equal("QUIT", mesh.Text);
        Assert.False(meshLabel.isText);
        Assert.Equal(7, mesh.SortingOrder);
        // Filling the table raises Changed once, however many labels refresh.
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_label_on_an_object_without_text_fails_with_its_message()
    {
        Start("en_US");
        new SceneObject(_f.Kit.World, "Bare").AddComponent<LocalizedTextBehaviour>().LocalizedKey = "menu.play";
        _f.Kit.Step();
        Assert.Contains(_f.Kit.Errors, e => e.Contains("LocalizedText need a Text or TextMesh component !", StringComparison.Ordinal));
    }

    [Fact]
    public void The_table_answers_the_engines_views_and_entries_without_text_are_reported_once()
    {
        // Three kinds of entry: "a" has the device's language, "b" has neither French nor English,
        // and "c" isn't an object.
        var t = Start("fr_FR", """{ "a": { "fr": "Un" }, "b": { "de": "Zwei" }, "c": "not an entry" }""");
        var localizer = _f.Kit.World.Services.Get<ITextLocalizer>();
        Assert.Same(t, localizer);
        Assert.Equal("Un", localizer.Localize("a", "One"));
        Assert.Equal("Two", localizer.Localize("b", "Two"));
        Assert.Equal("Two", localizer.Localize("b", "Two"));
        Assert.Equal("Three", localizer.Localize("c", "Three"));
        // GetLocalized has no English argument to return, so the same entry gives its key here and
        // "Two" through the localizer.
        Assert.Equal("b", LocalizedTranslate.GetLocalized("b"));
        // "b" was asked for three times, yet "b" and "c" together account for two log lines.
        Assert.Equal(2, _f.Kit.Lines.Count(l => l.Contains("'b'", StringComparison.Ordinal) || l.Contains("'c'", StringComparison.Ordinal)));
        Assert.Equal("{fr, Un} ", t._translates["a"].ToString());
        Assert.Throws<NotImplementedException>(() => t._translates["a"].ToJSON());
    }
}
