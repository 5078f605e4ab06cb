using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.Services;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>The settings panel from the menu's cog: sound and fullscreen as labelled toggles, both remembered across starts.</summary>
/// <remarks>Sound is the sound manager's setting (kept in the data cache); fullscreen is the window's (the window backend
/// remembers it). Without a window (headless) the fullscreen toggle is shown disabled.</remarks>
internal sealed class SettingsPanel : Component
{
    private Overlay _overlay = null!;
    private Button _sound = null!;
    private Button _fullscreen = null!;

    public Button SoundToggle => _sound;

    public Button FullscreenToggle => _fullscreen;

    public Button CloseButton { get; private set; } = null!;

    public UrlRedirector? Website { get; private set; }

    public bool IsOpen => _overlay.IsOpen;

    public static SettingsPanel Build(World world, string websiteUrl)
    {
        var overlay = Overlay.Build(world, "SettingsCanvas", 40, new Vector2(480f, 400f), "settings.title");
        var panel = overlay.SceneObject.AddComponent<SettingsPanel>();
        panel._overlay = overlay;
        var window = overlay.Window;
        panel._sound = Row(window, "Sound", "settings.sound", -110f);
        panel._sound.OnClick.AddListener(panel.ToggleSound);
        panel._fullscreen = Row(window, "Fullscreen", "settings.fullscreen", -190f);
        panel._fullscreen.OnClick.AddListener(panel.ToggleFullscreen);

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
        var toggle = UIStyle.MainButton(window, name, "settings.on", UIStyle.Body, new Vector2(1f, 1f), new Vector2(120f, 52f),
            new Vector2(-40f, y + 6f));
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

    private void Refresh()
    {
        // The match always has its sound manager; only the window control is absent (headless).
        Show(_sound, SoundManager.Instance.SoundOn, true);
        var window = World.Services.Find<IWindowControl>();
        Show(_fullscreen, window?.IsFullscreen ?? false, window is not null);
    }

    // On: accent with dark text; off: panel fill with white text.
    private static void Show(Button toggle, bool on, bool available)
    {
        toggle.Interactable = available;
        if (toggle.GetComponent<Image>() is { } back)
            back.Color = on ? UIStyle.Accent : UIStyle.SideFill;
        if (toggle.SceneObject.GetComponentInChildren<Text>(true) is { } text)
        {
            Loc.Set(text, on ? "settings.on" : "settings.off");
            text.Color = on ? UIStyle.OnAccent : UIStyle.White;
            text.Shadow = !on;
        }
    }
}
