/*
 * Checks that the screens speak the player's language. Full matches are driven through the menus,
 * and the tests look at the keys asked of LocalizedTranslate, at the words on screen and at the
 * errors reported. The language comes from the kit's SystemLanguage option, which a test sets when
 * it builds its MatchFixture. Shipped reads the translation file directly from the content folder,
 * so the expected texts do not depend on the game's own loader.
 */
using System.Text.Json;
using Carena.Engine.Input;
using Carena.Engine.Platform;
using Carena.Engine.Services;
using Carena.Engine.UI;
using Korrin;
using Korrin.Module.Language;

namespace Carena.Game.Tests.Frontend;

public sealed class LocalisationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets a folder of
    /// its own and finds no files left by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-lang-" + Guid.NewGuid().ToString("N"));

    public LocalisationTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Runs after each test case. The delete is recursive because the damaged-file cases write
        // a translation file into the folder.
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    private static string Content => Path.Combine(Repo.Root, "content");

    // The shipped file, read as it is: key -> language -> text.
    private static Dictionary<string, Dictionary<string, string>> Shipped()
    {
        string text = File.ReadAllText(Path.Combine(Content, "streaming-assets", LocalizedTranslate.FileName));
        return JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, string>>>(text)!;
    }

    /// <summary>
    /// Reports a failed save all the time, which brings up the save warning without breaking a real
    /// disk. Location only builds a path; nothing is written there.
    /// </summary>
    private sealed class FailingSaves(string folder) : IStorageStatus
    {
        public bool SaveFailing => true;
        public string? LastSaveError => "disk full";
        public string Location => Path.Combine(folder, "settings.json");
    }

    [Fact]
    public void Every_text_key_the_screens_ask_for_has_an_English_and_a_French_text()
    {
        // Uses the shipped catalogue, so that the shop asks for the texts its real entries need.
        var shipped = MatchContent.Load(Content);
        using var p = PlatformFixture.Start(adjust: c => c.Catalogue = shipped.Catalogue);
        var m = p.Match;
        var ui = m.Gm.uiManager;
        m.World.Services.Set(PlatformInfo.ForContent(Content));

        // The menu's overlays.
        ui.Settings!.Open();
        m.Frames();
        ui.Settings.Close();
        ui.Stats!.Open();
        m.Frames();
        ui.Stats.Close();
        ui.Quit!.Open();
        m.Frames();
        ui.Quit.Close();

        // The first run: its tutorial played to the end, the pause panel, the end that leads to the catalogue.
        ui.TutorialEnabled = true;
        m.Play();
        Assert.True(ui.IsTutorialOpen);
        // At sixty frames a second this is seventeen seconds, long enough for the later captions,
        // tutorial.go among them, to be asked for.
        m.Frames(60 * 17);
        ui.Tutorial!.Close();
        ui.Pause!.Pause();
        m.Frames();
        ui.Pause.Resume();
        m.Gm.EndRun();
        m.Seconds(4);
        Assert.Equal(GameStatus.Shop, m.Gm.gameStatus);

        // A second run: its end, the continue offer, the sponsor video, the rating dialog and a failing save.
        m.Gm.GoToMenu();
        m.Frames();
        m.Play();
        m.Gm.EndRun();
        m.Seconds(1.5);
        // Accepting the offer starts the sponsor video, which is why a rewarded card is expected a
        // second later.
        Screens.Click(m, ui.AcceptButton);
        m.Seconds(1);
        Assert.Equal(SponsorCardKind.Rewarded, p.Network.View.Showing);
        m.Seconds(PlatformFixture.VideoSeconds + 1);
        RateManager.Instance!.ShowRatePopup(1000);
        m.Frames();
        Assert.True(p.Dialog.IsShowing);
        // Swapped in at the very end, so that the earlier screens run with the normal storage
        // status; the frame after it lets the warning appear.
        m.World.Services.Set<IStorageStatus>(new FailingSaves(_dir));
        m.Frames();

        // The list grows over the whole drive, so it is read only when the last screen has been
        // shown.
        var asked = LocalizedTranslate._instance!.AskedKeys;
        var table = Shipped();
        // A key counts as missing when it has no entry at all or when its English or French text
        // is absent or blank. The ordinal order keeps the failure message the same from run to
        // run.
        var missing = asked.Where(k => !table.TryGetValue(k, out var t) ||
                                       string.IsNullOrWhiteSpace(t.GetValueOrDefault("en")) ||
                                       string.IsNullOrWhiteSpace(t.GetValueOrDefault("fr")))
            .Order(StringComparer.Ordinal).ToList();
        Assert.Empty(missing);
        // The drive reached every screen: a key of each was asked for.
        foreach (string key in (string[])["menu.play", "settings.off", "stats.time_in_boost", "quit.stay", "tutorial.steer",
                     "tutorial.go", "pause.resume", "pause.end_run", "end.run_ended", "shop.locked", "continue.decline",
                     "sponsor.reward_in", "sponsor.badge", "rate.rate", "rate.message", "save.warning", "hud.boost", "ach.first_game"])
            Assert.Contains(key, asked);
        Assert.Empty(m.Errors.Errors);
    }

    [Fact]
    public void In_French_the_screens_show_french_words_and_none_of_the_english_ones_they_replace()
    {
        using var m = new MatchFixture(5, c => c.NbOfFood = 0, kit: o => o with { SystemLanguage = () => "fr_FR.UTF-8" });
        m.MarkPlayedBefore();
        var ui = m.Gm.uiManager;
        var table = Shipped();
        // English words that French replaces ("SCORE" reads the same in both).
        var english = table.Values.Where(t => t["en"] != t["fr"]).Select(t => t["en"]).ToHashSet(StringComparer.Ordinal);

        void NoEnglishOnScreen(string screen)
        {
            // Compares the whole content of each label, in exact case, with the English set. The
            // check for a non-empty list keeps a screen without texts from passing.
            var shown = m.World.FindObjectsOfType<Text>().Select(t => t.Content).Where(c => c.Length > 0).ToList();
            var left = shown.Where(english.Contains).ToList();
            Assert.True(left.Count == 0, $"The {screen} still shows: {string.Join(" | ", left)}");
            Assert.NotEmpty(shown);
        }

        Assert.Equal("JOUER", Label(ui.PlayButton!));
        NoEnglishOnScreen("menu");
        m.Play();
        NoEnglishOnScreen("HUD");
        // Opens the pause panel with the key a player would use, so the resume button can be read
        // next.
        Press(m, Key.Escape);
        Assert.Equal("REPRENDRE", Label(ui.Pause!.ResumeButton!));
        NoEnglishOnScreen("pause");
        ui.Pause.Resume();
        m.Gm.EndRun();
        m.Seconds(1.5);
        Assert.Equal("PARTIE TERMINÉE", ui.KnockedBy!.Content);
        Assert.Equal("NON MERCI", Label(ui.DeclineButton!));
        NoEnglishOnScreen("end and continue offer");
        m.Gm.GoToShop();
        m.Frames(2);
        NoEnglishOnScreen("catalogue");
        Assert.Empty(m.Errors.Errors);
    }

    [Theory]
    [InlineData(null, "Cannot find Translation.json in StreamingAssets folder.")]
    [InlineData("{ \"menu.play\": { \"fr\": ", "Invalid Content.")]
    [InlineData("[\"menu.play\"]", "Invalid Content.")]
    public void A_missing_or_damaged_file_is_reported_and_the_game_plays_on_in_english(string? file, string message)
    {
        // With null no file is written and the folder stays empty, which gives the first message.
        // The other two cases are JSON that breaks off and valid JSON that is a list where an
        // object is expected; both count as invalid content.
        if (file is not null)
            File.WriteAllText(Path.Combine(_dir, LocalizedTranslate.FileName), file);
        using var m = new MatchFixture(5, c => c.NbOfFood = 0,
            kit: o => o with { StreamingAssetsFolder = _dir, SystemLanguage = () => "fr_FR.UTF-8" });
        var ui = m.Gm.uiManager;
        // Exactly one error is expected here and again at the end of the test: the bad file is
        // reported once, not for each text that falls back to English.
        var error = Assert.Single(m.Errors.Errors);
        Assert.StartsWith("Error:" + message, error);
        Assert.Contains("English", error);
        Assert.Equal("PLAY", Label(ui.PlayButton!));
        m.MarkPlayedBefore();
        m.Play();
        m.Gm.EndRun();
        m.Seconds(1.5);
        Assert.Equal("RUN ENDED", ui.KnockedBy!.Content);
        Assert.Equal("CONTINUE", Label(ui.AcceptButton!));
        Assert.Single(m.Errors.Errors);
    }

    [Fact]
    public void The_kits_requests_say_the_language_the_screens_speak()
    {
        using var m = new MatchFixture(kit: o => o with { SystemLanguage = () => "fr_CA.UTF-8" });
        // The region and encoding are dropped: fr_CA.UTF-8 becomes fr in the request fields, in
        // the converter and on the screen, while the option itself keeps the full string.
        Assert.Equal("fr", Korrin.API.Request.WithCommonFields(null)["language"].Value);
        Assert.Equal("fr", LanguageConverter.GetSystemLanguageFormated());
        Assert.Equal("JOUER", Label(m.Gm.uiManager.PlayButton!));
        Assert.Equal("fr_CA.UTF-8", KorrinKit.Of(m.World).Options.SystemLanguage());
    }

    /// <summary>
    /// Reads the label from the button's child named Text; a button without that child fails here
    /// with a null reference.
    /// </summary>
    private static string Label(Button button) => Tools.getChildWithName(button.SceneObject, "Text")!.GetComponent<Text>()!.Content;

    /// <summary>
    /// Holds the key for one frame and lets it go for another, so the game sees one press and the
    /// next call starts from a released key.
    /// </summary>
    private static void Press(MatchFixture m, Key key)
    {
        m.Input.SetKey(key, true);
        m.Frames();
        m.Input.SetKey(key, false);
        m.Frames();
    }
}
