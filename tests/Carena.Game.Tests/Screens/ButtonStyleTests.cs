/*
 * Holds the buttons of all canvases to one style and follows the language choice from the settings
 * panel to the captions, the stored key and the player's default name. The static helpers read a
 * button's look and caption, and the tests compare these before and after clicks. Most work on the
 * shared fixture field; the restart test builds its own fixtures around one store, since it needs
 * several starts.
 */
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game.Tests.Frontend;

/// <summary>One button style everywhere: at most one accent button per screen, never on a destructive choice, and
/// every caption in upper case; the settings panel's language choice switches every text at once.</summary>
public sealed class ButtonStyleTests : IDisposable
{
    private readonly MatchFixture _f = new(seed: 4);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A button without an Image has no back to colour and so counts as not accented.
    /// </summary>
    private static bool Amber(Button b) => b.GetComponent<Image>() is { } back && back.Color == UIStyle.Accent;

    /// <summary>
    /// A button without a text yields an empty caption, which passes the upper-case check.
    /// </summary>
    private static string Caption(Button b) => b.SceneObject.GetComponentInChildren<Text>(true)?.Content ?? "";

    [Fact]
    public void Every_screen_has_at_most_one_accent_button_destructive_ones_are_not_it_and_captions_are_upper_case()
    {
        // Hidden objects are included because most panels are closed at the start and would
        // otherwise go unchecked.
        var canvases = _f.World.GetObjects(includeHidden: true).Select(o => o.GetComponent<Canvas>())
            .OfType<Canvas>().ToList();
        Assert.NotEmpty(canvases);
        foreach (var canvas in canvases)
        {
            var buttons = canvas.SceneObject.GetComponentsInChildren<Button>(true);
            var amber = buttons.Where(Amber).Select(Caption).ToList();
            Assert.True(amber.Count <= 1, $"{canvas.SceneObject.Name} has {amber.Count} accent buttons: {string.Join(", ", amber)}");
            foreach (var b in buttons)
            {
                string caption = Caption(b);
                // Upper-casing a caption that is already in upper case changes nothing, so any
                // difference betrays a lower-case letter.
                Assert.Equal(caption.ToUpperInvariant(), caption);
                if (caption is "QUIT" or "END RUN")
                    Assert.False(Amber(b), $"{caption} is a destructive choice and must not be the accent one");
            }
        }
    }

    [Fact]
    public void The_language_choice_switches_the_texts_at_once_remembers_it_and_the_default_name_follows()
    {
        var ui = _f.Gm.uiManager;
        var settings = ui.Settings!;
        settings.Open();
        _f.Frames(2);
        Assert.Equal("PLAY", Caption(ui.PlayButton!));
        Assert.Equal("ENGLISH", Caption(settings.LanguageButton));
        Assert.Equal("Player", SaveManager.Instance.GetPlayerName());

        Screens.Click(_f, settings.LanguageButton);

        Assert.Equal("JOUER", Caption(ui.PlayButton!));
        Assert.Equal("FRANÇAIS", Caption(settings.LanguageButton));
        Assert.Equal("fr", Korrin.Module.Cache.DataCache.GetString(SettingsPanel.LanguageKey));
        // The default name is the language's own; the name field stays empty for it.
        Assert.Equal("Joueur", SaveManager.Instance.GetPlayerName());
        ui.UpdatePlayerName();
        // An empty field stands for the default name; were "Joueur" written into it, the name
        // could no longer follow the language.
        Assert.Equal("", ui.nameInput!.Content);

        // From French the same button leads back to English, so one more click restores the first
        // captions.
        Screens.Click(_f, settings.LanguageButton);
        Assert.Equal("PLAY", Caption(ui.PlayButton!));
    }

    [Fact]
    public void A_toggle_that_is_on_is_not_an_accent_button()
    {
        var settings = _f.Gm.uiManager.Settings!;
        settings.Open();
        _f.Frames(2);
        Assert.False(Amber(settings.SoundToggle));
        // A toggle that is on carries the accent colour in its text, not on its back, which leaves
        // the accent back to the close button.
        Assert.Equal(UIStyle.Accent, settings.SoundToggle.SceneObject.GetComponentInChildren<Text>(true)!.Color);
        Assert.True(Amber(settings.CloseButton));
    }
    [Fact]
    public void The_chosen_language_comes_back_at_the_next_start_unless_the_program_is_given_one()
    {
        // The one store outlives the fixtures below and is all that links them; each is disposed
        // before the next starts, like successive runs of the program.
        var store = new Engine.Services.MemoryStoredSettings();
        using (var first = new MatchFixture(4, store: store))
        {
            var settings = first.Gm.uiManager.Settings!;
            settings.Open();
            first.Frames(2);
            Screens.Click(first, settings.LanguageButton);
            Assert.Equal("JOUER", Caption(first.Gm.uiManager.PlayButton!));
        }
        // Read from the desktop's locale, the language gives way to the choice ...
        using (var again = new MatchFixture(4, store: store, kit: o => o with { SystemLanguage = Korrin.KorrinOptions.DefaultLanguage }))
            Assert.Equal("JOUER", Caption(again.Gm.uiManager.PlayButton!));
        // ... and a language the program is given (--language en) wins over it.
        using (var given = new MatchFixture(4, store: store))
            Assert.Equal("PLAY", Caption(given.Gm.uiManager.PlayButton!));
    }
}
