using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Builds the continue offer: a dimmed backdrop, a centred window with its countdown bar and two buttons.</summary>
/// <remarks>The panel starts hidden; the continue manager shows it and the screen refresh hides it outside the end of a run.</remarks>
internal static class ContinueOverlay
{
    public static SceneObject Build(World world, UIManager ui, ContinueManager? manager)
    {
        var canvas = UIFactory.CreateCanvas(world, "ContinueCanvas", sortingOrder: 30);
        var panel = UIFactory.CreateElement(canvas.RectTransform, "ContinuePanel");
        panel.Stretch();
        panel.SceneObject.SetActive(false);
        UIFactory.CreateImage(panel, "Backdrop", UIStyle.Backdrop).RectTransform.Stretch();

        var window = UIFactory.CreateImage(panel, "Window", UIStyle.PanelSolid, Sprite.Rounded(12f)).RectTransform;
        window.SizeDelta = new Vector2(560f, 320f);
        window.AnchoredPosition = new Vector2(0f, -80f); // below the end screen's title and figures
        UIStyle.Localized(window, "Title", "continue.title", 48f, TextAlignment.Center, new Vector2(0.5f, 1f),
            new Vector2(520f, 64f), new Vector2(0f, -22f), bold: true);
        var caption = UIStyle.Localized(window, "Caption", "continue.caption", UIStyle.Body,
            TextAlignment.Center, new Vector2(0.5f, 1f), new Vector2(520f, 30f), new Vector2(0f, -92f));
        caption.Color = UIStyle.Muted;

        var bar = UIStyle.QuietImage(window, "Bar", Color.White.WithAlpha(0.15f), Sprite.Rounded(6f),
            new Vector2(0.5f, 0.5f), new Vector2(460f, 14f), new Vector2(0f, 6f));
        var fill = UIStyle.QuietFill(bar.RectTransform, "Fill", UIStyle.Accent, Sprite.Rounded(6f));
        fill.FillMethod = FillMethod.Horizontal;

        var accept = UIStyle.MainButton(window, "Accept", "continue.accept", UIStyle.Button, new Vector2(0.5f, 0f),
            new Vector2(230f, 68f), new Vector2(-125f, 32f));
        accept.OnClick.AddListener(() => (manager ?? ContinueManager.Instance).Accept());
        var decline = UIStyle.SideButton(window, "Decline", "continue.decline", new Vector2(0.5f, 0f),
            new Vector2(230f, 68f), new Vector2(125f, 32f));
        decline.OnClick.AddListener(() => (manager ?? ContinueManager.Instance).Decline());
        ui.AcceptButton = accept;
        ui.DeclineButton = decline;

        // Added while the panel is hidden, so its countdown starts each time the panel is shown.
        panel.SceneObject.AddComponent<ContinueTimer>();
        if (manager is not null)
        {
            manager.continueUI = panel.SceneObject;
            manager.progress = fill;
        }
        ui.ContinuePanel = panel.SceneObject;
        return panel.SceneObject;
    }
}
