using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.Services;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>The settings panel from the menu's cog: sound, fullscreen and the language as labelled choices, all
/// remembered across starts.</summary>
/// <remarks>Sound is the sound manager's setting (kept in the data cache); fullscreen is the window's (the window backend
/// remembers it); the language button steps through the languages of the texts' table and every text switches at once
/// (the choice is kept in the data cache under <see cref="LanguageKey"/>). Without a window (headless) the fullscreen
/// toggle is shown disabled. CLOSE is the panel's one accent button: a toggle that is on shows its word in the accent
/// colour on the panel fill.</remarks>
internal sealed class SettingsPanel : Component
{
    private Overlay _overlay = null!;
    private Button _sound = null!;
    private Button _fullscreen = null!;
    private Button _language = null!;

    /// <summary>The data cache key (string) of the language the player chose.</summary>
    public const string LanguageKey = "Carena_Language";

    public Button LanguageButton => _language;

    public Button SoundToggle => _sound;

    public Button FullscreenToggle => _fullscreen;

    public Button CloseButton { get; private set; } = null!;

    public UrlRedirector? Website { get; private set; }

    public bool IsOpen => _overlay.IsOpen;

    public static SettingsPanel Build(World world, string websiteUrl)
    {
        var overlay = Overlay.Build(world, "SettingsCanvas", 40, new Vector2(480f, 470f), "settings.title");
        var panel = overlay.SceneObject.AddComponent<SettingsPanel>();
        panel._overlay = overlay;
        var window = overlay.Window;
        panel._sound = Row(window, "Sound", "settings.sound", -110f);
        panel._sound.OnClick.AddListener(panel.ToggleSound);
        panel._fullscreen = Row(window, "Fullscreen", "settings.fullscreen", -190f);
        panel._fullscreen.OnClick.AddListener(panel.ToggleFullscreen);
        panel._language = Row(window, "Language", "settings.language", -270f);
        panel._language.GetComponent<RectTransform>()!.SizeDelta = new Vector2(200f, 52f);
        panel._language.OnClick.AddListener(panel.NextLanguage);
        // The button names the language in itself ("ENGLISH", "FRANÇAIS"), and follows every switch.
        Loc.Button(panel._language, "settings.language_name");

        if (websiteUrl.Length > 0)
        {
            var site = UIStyle.SideButton(window, "Website", "settings.website", new Vector2(0.5f, 0f), new Vector2(220f, 60f),
                new Vector2(-118f, 30f));
            site.SceneObject.GetComponentInChildren<Text>(true)!.FontSize = UIStyle.Body;
            var link = site.SceneObject.AddComponent<UrlRedirector>();
            link.url = websiteUrl;
            panel.Website = link;
        }
        panel.CloseButton = UIStyle.MainButton(window, "Close", "common.close", UIStyle.Button, new Vector2(0.5f, 0f),
            new Vector2(websiteUrl.Length > 0 ? 200f : 240f, 60f), new Vector2(websiteUrl.Length > 0 ? 120f : 0f, 30f));
        panel.CloseButton.OnClick.AddListener(panel.Close);
        overlay.OnOpened.AddListener(panel.Refresh);
        return panel;
    }

    private static Button Row(RectTransform window, string name, string key, float y)
    {
        UIStyle.Localized(window, name + "Label", key, UIStyle.Hud, TextAlignment.Left, new Vector2(0f, 1f),
            new Vector2(240f, 40f), new Vector2(40f, y), bold: true);
        var toggle = UIStyle.SideButton(window, name, "settings.on", new Vector2(1f, 1f), new Vector2(120f, 52f),
            new Vector2(-40f, y + 6f));
        toggle.SceneObject.GetComponentInChildren<Text>(true)!.FontSize = UIStyle.Body;
        return toggle;
    }

    public void Open() => _overlay.Open();

    public void Close() => _overlay.Close();

    private void ToggleSound()
    {
        var sound = SoundManager.Instance;
        sound.SetSoundOn(!sound.SoundOn);
        Refresh();
    }

    private void ToggleFullscreen()
    {
        if (World.Services.Find<IWindowControl>() is { } window)
            window.SetFullscreen(!window.IsFullscreen);
        Refresh();
    }

    // The next language of the table, remembered; every label switches at once.
    private void NextLanguage()
    {
        if (Korrin.Module.Language.LocalizedTranslate._instance is not { } table)
            return;
        var codes = table.Languages;
        int at = -1;
        for (int i = 0; i < codes.Count; i++)
            if (codes[i] == table.Language)
                at = i;
        string next = codes[(at + 1) % codes.Count];
        Loc.Choose(next);
    }

    private void Refresh()
    {
        // The match always has its sound manager; only the window control is absent (headless).
        Show(_sound, SoundManager.Instance.SoundOn, true);
        var window = World.Services.Find<IWindowControl>();
        Show(_fullscreen, window?.IsFullscreen ?? false, window is not null);
    }

    // On: the accent word on the panel fill; off: the muted word. Only CLOSE is an accent button.
    private static void Show(Button toggle, bool on, bool available)
    {
        toggle.Interactable = available;
        if (toggle.GetComponent<Image>() is { } back)
            back.Color = UIStyle.SideFill;
        if (toggle.SceneObject.GetComponentInChildren<Text>(true) is { } text)
        {
            Loc.Set(text, on ? "settings.on" : "settings.off");
            text.Color = on ? UIStyle.Accent : UIStyle.Muted;
        }
    }
}
