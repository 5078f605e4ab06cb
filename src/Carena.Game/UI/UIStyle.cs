using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>The screens' palette, type sizes and a few element makers shared by every screen.</summary>
internal static class UIStyle
{
    public static readonly Color Accent = UIFactory.AccentColor;
    public static readonly Color Panel = UIFactory.PanelColor;
    public static readonly Color PanelSolid = Color.FromHex("#10151F");
    public static readonly Color Gold = Palette.Gold;
    public static readonly Color Silver = Color.FromHex("#C9D1D9");
    public static readonly Color White = Color.White;
    public static readonly Color Muted = Color.FromHex("#AEB8C7");
    public static readonly Color Backdrop = Color.Black.WithAlpha(0.6f);

    // The match's panels are nearly opaque: pellets and cars passing under them must not show through the figures.
    public static readonly Color HudPanel = PanelSolid.WithAlpha(0.94f);

    // Secondary buttons: lighter than the panels they sit on, so their edge shows.
    public static readonly Color SideFill = Color.FromHex("#2B3548");

    // Dark text on the accent colour: white on #FFB000 would fall far below a 4.5 : 1 contrast.
    public static readonly Color OnAccent = Color.FromHex("#10151F");

    public const float Title = 64f;
    public const float BigButton = 36f;
    public const float Button = 28f;
    public const float Hud = 24f;
    public const float Body = 20f;
    public const float Small = 16f;

    /// <summary>A label that ignores the pointer, placed by anchor-and-pivot, size and offset.</summary>
    public static Text Label(RectTransform parent, string name, string content, float size, TextAlignment align,
        Vector2 anchor, Vector2 box, Vector2 position, bool bold = false) =>
        UIFactory.CreateText(parent, name, content, size, align, anchor, box, position, bold);

    /// <summary>A label showing a text key in the player's language (see <see cref="Loc"/>), placed like <see cref="Label"/>.</summary>
    public static Text Localized(RectTransform parent, string name, string key, float size, TextAlignment align,
        Vector2 anchor, Vector2 box, Vector2 position, bool bold = false) =>
        Loc.Label(Label(parent, name, "", size, align, anchor, box, position, bold), key);

    /// <summary>An image that the pointer goes through, placed by anchor-and-pivot, size and offset.</summary>
    public static Image QuietImage(RectTransform parent, string name, Color color, Sprite? sprite, Vector2 anchor,
        Vector2 box, Vector2 position) =>
        UIFactory.CreateQuietImage(parent, name, color, sprite, anchor, box, position);

    /// <summary>An image that the pointer goes through, filling its parent less a margin on every side.</summary>
    public static Image QuietFill(RectTransform parent, string name, Color color, Sprite? sprite, float margin = 0f)
    {
        var image = UIFactory.CreateImage(parent, name, color, sprite);
        image.RaycastTarget = false;
        image.RectTransform.Stretch(margin);
        return image;
    }

    /// <summary>A panel that lets drags through to the joystick.</summary>
    public static Image QuietPanel(RectTransform parent, string name, Vector2 anchor, Vector2 box, Vector2 position)
    {
        var panel = UIFactory.CreatePanel(parent, name);
        panel.RaycastTarget = false;
        panel.RectTransform.Place(anchor, box, position);
        return panel;
    }

    /// <summary>An accent button with dark bold text (the main action of a screen).</summary>
    /// <param name="label">A text key, or a label without letters ("", "&lt;") shown as it is.</param>
    public static Button MainButton(RectTransform parent, string name, string label, float fontSize, Vector2 anchor,
        Vector2 box, Vector2 position)
    {
        var button = Localize(UIFactory.CreateButton(parent, name, Loc.IsSymbol(label) ? label : "", Accent, fontSize), label);
        Dark(button);
        button.GetComponent<RectTransform>()!.Place(anchor, box, position);
        return button;
    }

    /// <summary>A panel-coloured button with white bold text (a secondary action).</summary>
    /// <param name="label">A text key, or a label without letters ("", "&lt;") shown as it is.</param>
    public static Button SideButton(RectTransform parent, string name, string label, Vector2 anchor, Vector2 box,
        Vector2 position)
    {
        var button = Localize(UIFactory.CreateButton(parent, name, Loc.IsSymbol(label) ? label : "", SideFill, Button), label);
        button.GetComponent<RectTransform>()!.Place(anchor, box, position);
        return button;
    }

    /// <summary>A small crown: a band with three points, tinted as one by <see cref="Tint"/>.</summary>
    public static Image Crown(RectTransform parent, string name, Vector2 anchor, Vector2 box, Vector2 position)
    {
        var band = QuietImage(parent, name, Gold, Sprite.Rounded(2f), anchor, new Vector2(box.X, box.Y * 0.4f), position);
        for (int i = 0; i < 3; i++)
        {
            float w = box.X * (i == 1 ? 0.46f : 0.4f);
            var at = new Vector2((i - 1) * box.X * 0.32f, 0f);
            var tip = QuietImage(band.RectTransform, "Point" + i, Gold, Sprite.Triangle, new Vector2(0.5f, 1f),
                new Vector2(w, box.Y * (i == 1 ? 0.75f : 0.6f)), at);
            tip.RectTransform.Pivot = new Vector2(0.5f, 0f);
        }
        return band;
    }

    /// <summary>Colours an image and every image under it (the crown's band and points together).</summary>
    public static void Tint(Image image, Color color)
    {
        image.Color = color;
        var t = image.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.GetComponent<Image>() is { } child)
                child.Color = color;
    }

    private static Button Localize(Button button, string label) => Loc.IsSymbol(label) ? button : Loc.Button(button, label);

    private static void Dark(Button button)
    {
        var t = button.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.GetComponent<Text>() is { } text)
            {
                text.Color = OnAccent;
                text.Shadow = false;
            }
    }
}
