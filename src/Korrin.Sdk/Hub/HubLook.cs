using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.UI;
using Korrin.Hub.Rank;
using Korrin.Module.Language;

namespace Korrin.Hub;

/// <summary>The hub's look (the game's palette and type sizes) and the element makers its scene is built with.</summary>
internal static class HubLook
{
    public static readonly Color Accent = UIFactory.AccentColor;
    public static readonly Color PanelSolid = Color.FromHex("#10151F");
    public static readonly Color SideFill = Color.FromHex("#2B3548");
    public static readonly Color SideFillLight = Color.FromHex("#3A475E");
    public static readonly Color OnAccent = Color.FromHex("#10151F");
    public static readonly Color Muted = Color.FromHex("#AEB8C7");
    public static readonly Color Backdrop = Color.Black.WithAlpha(0.6f);
    public static readonly Color Gold = Color.FromHex("#F5C518");
    public static readonly Color Silver = Color.FromHex("#C9D1D9");
    public static readonly Color Bronze = Color.FromHex("#CD7F32");

    public const float Title = 36f;
    public const float Button = 28f;
    public const float Hud = 24f;
    public const float Body = 20f;
    public const float Small = 16f;

    /// <summary>The board colours: gold, silver for the other places, bronze, and the accent for the player's own.</summary>
    public static Colors BoardColors() => new() { Gold = Gold, Grey = Silver, Coper = Bronze, MySelf = Accent };

    public static Text Label(RectTransform parent, string name, string content, float size, TextAlignment align,
        Vector2 anchor, Vector2 box, Vector2 position, bool bold = false) =>
        UIFactory.CreateText(parent, name, content, size, align, anchor, box, position, bold);

    /// <summary>A label whose text is the translation of a key (the English text until the table is read).</summary>
    public static Text Localized(RectTransform parent, string name, string key, string english, float size,
        TextAlignment align, Vector2 anchor, Vector2 box, Vector2 position, bool bold = false)
    {
        var text = Label(parent, name, english, size, align, anchor, box, position, bold);
        LocalizedTextBehaviour.AddTo(text, key);
        return text;
    }

    public static Image Quiet(RectTransform parent, string name, Color color, Sprite? sprite, Vector2 anchor, Vector2 box,
        Vector2 position) =>
        UIFactory.CreateQuietImage(parent, name, color, sprite, anchor, box, position);

    /// <summary>A button: a rounded back, a bold label filling it; its <see cref="HUBButton"/> colours it selected or not.</summary>
    public static HUBButton TabButton(RectTransform parent, string name, string key, string english, Vector2 box,
        Vector2 position, bool selected)
    {
        var button = UIFactory.CreateButton(parent, name, english, SideFill, Button);
        var rect = button.GetComponent<RectTransform>()!;
        rect.Place(new Vector2(0f, 1f), box, position);
        var label = button.SceneObject.GetComponentInChildren<Text>(true)!;
        label.Shadow = false;
        LocalizedTextBehaviour.AddTo(label, key);
        var tab = button.SceneObject.AddComponent<HUBButton>();
        tab.ButtonSelect = Accent;
        tab.ButtonUnSelect = SideFill;
        tab.IconSelect = OnAccent;
        tab.IconUnSelect = Color.White;
        tab.button = button.GetComponent<Image>();
        tab.text = label;
        tab.SetValue(selected);
        return tab;
    }

    /// <summary>A loading indicator: a turning arc in the accent colour.</summary>
    public static Carena.Engine.Scene.SceneObject Spinner(RectTransform parent, string name, Vector2 anchor, Vector2 position)
    {
        var holder = UIFactory.CreateElement(parent, name);
        holder.Place(anchor, new Vector2(64f, 64f), position);
        var ring = Quiet(holder, "Track", Color.White.WithAlpha(0.15f), new Sprite(SpriteShape.Ring, Thickness: 0.18f),
            new Vector2(0.5f), new Vector2(64f, 64f), Vector2.Zero);
        _ = ring;
        var arc = Quiet(holder, "Arc", Accent, new Sprite(SpriteShape.Ring, Thickness: 0.18f), new Vector2(0.5f),
            new Vector2(64f, 64f), Vector2.Zero);
        arc.FillMethod = FillMethod.Radial360;
        arc.FillAmount = 0.3f;
        arc.SceneObject.AddComponent<HubSpinner>();
        return holder.SceneObject;
    }
}
