using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Engine.UI;

/// <summary>Builds UI objects with their usual parts and the game's look (panels, accent buttons, white text).</summary>
/// <remarks>Every element is created centred in its parent at 100 × 100 unless a call says otherwise; callers place it after.</remarks>
public static class UIFactory
{
    /// <summary>The panel colour: #10151F at 85 % alpha.</summary>
    public static readonly Color PanelColor = Color.FromHex("#10151FD9");

    /// <summary>The accent colour of buttons, bars and focus.</summary>
    public static readonly Color AccentColor = Color.FromHex("#FFB000");

    /// <summary>The colour of text.</summary>
    public static readonly Color TextColor = Color.White;

    /// <summary>Creates a screen-space canvas at the scene root.</summary>
    public static Canvas CreateCanvas(World world, string name = "Canvas", int sortingOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(world);
        var o = new SceneObject(world, name);
        o.AddComponent<RectTransform>();
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>The world's event system, created at the scene root when there is none.</summary>
    public static EventSystem CreateEventSystem(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return UIRegistry.Of(world).EventSystem ?? new SceneObject(world, "EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>Creates an empty element under a parent.</summary>
    public static RectTransform CreateElement(RectTransform parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject(parent.World, name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return o.AddComponent<RectTransform>();
    }

    /// <summary>Creates an image (a flat rectangle when no sprite is given).</summary>
    public static Image CreateImage(RectTransform parent, string name, Color color, Sprite? sprite = null)
    {
        var image = CreateElement(parent, name).SceneObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>Creates a rounded panel in the panel colour.</summary>
    public static Image CreatePanel(RectTransform parent, string name) =>
        CreateImage(parent, name, PanelColor, Sprite.Rounded(12f));

    /// <summary>Creates an image that the pointer goes through, placed by anchor-and-pivot, size and offset.</summary>
    public static Image CreateQuietImage(RectTransform parent, string name, Color color, Sprite? sprite, Vector2 anchor,
        Vector2 box, Vector2 position)
    {
        var image = CreateImage(parent, name, color, sprite);
        image.RaycastTarget = false;
        image.RectTransform.Place(anchor, box, position);
        return image;
    }

    /// <summary>Creates a label that the pointer goes through.</summary>
    public static Text CreateText(RectTransform parent, string name, string content, float fontSize = 20f,
        TextAlignment alignment = TextAlignment.Center)
    {
        var text = CreateElement(parent, name).SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = TextColor;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>Creates a label that the pointer goes through, placed by anchor-and-pivot, size and offset.</summary>
    public static Text CreateText(RectTransform parent, string name, string content, float fontSize, TextAlignment alignment,
        Vector2 anchor, Vector2 box, Vector2 position, bool bold = false)
    {
        var text = CreateText(parent, name, content, fontSize, alignment);
        text.Bold = bold;
        text.RectTransform.Place(anchor, box, position);
        return text;
    }

    /// <summary>Creates a button: a rounded image with a bold label child named "Text" filling it.</summary>
    public static Button CreateButton(RectTransform parent, string name, string label, Color color, float fontSize = 28f)
    {
        var image = CreateImage(parent, name, color, Sprite.Rounded(12f));
        image.RectTransform.SizeDelta = new Vector2(240f, 64f);
        var text = CreateText(image.RectTransform, "Text", label, fontSize);
        text.Bold = true;
        text.RectTransform.Stretch();
        return image.SceneObject.AddComponent<Button>();
    }

    /// <summary>Creates a text field: a panel with the children "Text" and "Placeholder".</summary>
    public static InputField CreateInputField(RectTransform parent, string name, string placeholder, float fontSize = 24f)
    {
        var back = CreateImage(parent, name, PanelColor, Sprite.Rounded(12f));
        back.RectTransform.SizeDelta = new Vector2(320f, 56f);
        var text = CreateText(back.RectTransform, "Text", "", fontSize, TextAlignment.Left);
        text.RectTransform.Stretch(12f);
        var hint = CreateText(back.RectTransform, "Placeholder", placeholder, fontSize, TextAlignment.Left);
        hint.RectTransform.Stretch(12f);
        hint.Color = TextColor.WithAlpha(0.5f);
        var field = back.SceneObject.AddComponent<InputField>();
        field.Placeholder = hint;
        field.TextComponent = text;
        return field;
    }

    /// <summary>Creates a scroll view: a clipping viewport (its own object) with a child "Content" pinned to its top.</summary>
    public static ScrollView CreateScrollView(RectTransform parent, string name, bool vertical = true)
    {
        var viewport = CreateImage(parent, name, Color.Clear);
        viewport.SceneObject.AddComponent<Mask>();
        var content = CreateElement(viewport.RectTransform, "Content");
        var top = vertical ? new Vector2(0f, 1f) : Vector2.Zero;
        content.SetAnchors(top, vertical ? Vector2.One : new Vector2(0f, 1f));
        content.Pivot = vertical ? new Vector2(0.5f, 1f) : new Vector2(0f, 0.5f);
        content.SizeDelta = Vector2.Zero;
        var view = viewport.SceneObject.AddComponent<ScrollView>();
        view.Vertical = vertical;
        view.Horizontal = !vertical;
        view.Content = content;
        return view;
    }

    /// <summary>Creates a snapping page view: a clipping viewport (its own object) with a child "Content" for the pages.</summary>
    public static SnapScrollView CreateSnapScrollView(RectTransform parent, string name)
    {
        var viewport = CreateImage(parent, name, Color.Clear);
        viewport.SceneObject.AddComponent<Mask>();
        var content = CreateElement(viewport.RectTransform, "Content");
        var view = viewport.SceneObject.AddComponent<SnapScrollView>();
        view.Content = content;
        return view;
    }
}
