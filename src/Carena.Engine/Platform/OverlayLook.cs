using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.UI;

namespace Carena.Engine.Platform;

/// <summary>The look of the platform's own overlays (sponsor cards, the rate dialog): the game's overlay style.</summary>
/// <remarks>
/// A dimmed backdrop that takes the pointer, one solid panel, upper-case titles, the main action in the accent
/// colour with dark text (white on the accent would fall far below a 4.5 : 1 contrast), the others in a panel fill
/// with white text.
/// </remarks>
internal static class OverlayLook
{
    public static readonly Color Backdrop = Color.Black.WithAlpha(0.6f);
    public static readonly Color PanelSolid = Color.FromHex("#10151F");
    public static readonly Color OnAccent = Color.FromHex("#10151F");
    public static readonly Color SideFill = Color.FromHex("#2B3548");
    public static readonly Color Muted = Color.FromHex("#AEB8C7");

    public const float Title = 48f;
    public const float Button = 28f;
    public const float Body = 20f;
    public const float Small = 16f;

    /// <summary>A full-screen element under a canvas, with the dimmed backdrop that keeps the pointer from the game.</summary>
    public static RectTransform Overlay(Canvas canvas, string name, Color backdrop)
    {
        var root = UIFactory.CreateElement(canvas.RectTransform, name);
        root.Stretch();
        UIFactory.CreateImage(root, "Backdrop", backdrop).RectTransform.Stretch();
        return root;
    }

    /// <summary>A label the pointer goes through, placed by anchor-and-pivot, size and offset.</summary>
    public static Text Label(RectTransform parent, string name, string content, float size, TextAlignment align,
        Vector2 anchor, Vector2 box, Vector2 position, bool bold = false) =>
        UIFactory.CreateText(parent, name, content, size, align, anchor, box, position, bold);

    /// <summary>The main action: accent fill, dark bold text without shadow.</summary>
    public static Button MainButton(RectTransform parent, string name, string label, Vector2 anchor, Vector2 box,
        Vector2 position)
    {
        var button = UIFactory.CreateButton(parent, name, label, UIFactory.AccentColor, Button);
        var text = button.Transform.GetChild(0).SceneObject.GetComponent<Text>()!;
        text.Color = OnAccent;
        text.Shadow = false;
        button.GetComponent<RectTransform>()!.Place(anchor, box, position);
        return button;
    }

    /// <summary>A secondary action: panel-coloured fill with white bold text.</summary>
    public static Button SideButton(RectTransform parent, string name, string label, Vector2 anchor, Vector2 box,
        Vector2 position)
    {
        var button = UIFactory.CreateButton(parent, name, label, SideFill, Button);
        button.GetComponent<RectTransform>()!.Place(anchor, box, position);
        return button;
    }

    /// <summary>The label of a button made by <see cref="MainButton"/> or <see cref="SideButton"/>.</summary>
    public static Text LabelOf(Button button) => button.Transform.GetChild(0).SceneObject.GetComponent<Text>()!;
}
