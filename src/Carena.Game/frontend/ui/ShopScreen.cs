using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Builds the small cars screen: one page per car with its name, arrows to turn pages and a Back button.</summary>
internal static class ShopScreen
{
    public static Canvas Build(World world, UIManager ui)
    {
        var canvas = UIFactory.CreateCanvas(world, "ShopCanvas", sortingOrder: 20);
        var root = canvas.RectTransform;
        UIFactory.CreateImage(root, "Backdrop", UIStyle.Backdrop).RectTransform.Stretch();
        UIStyle.Label(root, "Title", "CARS", UIStyle.Title, TextAlignment.Center, new Vector2(0.5f, 1f),
            new Vector2(800f, 90f), new Vector2(0f, -36f), bold: true);

        var frame = UIFactory.CreatePanel(root, "Frame");
        frame.RaycastTarget = false;
        frame.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(760f, 320f), new Vector2(0f, 10f));
        var view = UIFactory.CreateSnapScrollView(frame.RectTransform, "Pages");
        view.GetComponent<RectTransform>()!.Stretch(8f);
        ui.shopScrollView = view;

        var previous = UIStyle.SideButton(root, "Previous", "<", new Vector2(0.5f, 0.5f), new Vector2(72f, 72f),
            new Vector2(-430f, 10f));
        previous.OnClick.AddListener(view.PreviousPage);
        var next = UIStyle.SideButton(root, "Next", ">", new Vector2(0.5f, 0.5f), new Vector2(72f, 72f),
            new Vector2(430f, 10f));
        next.OnClick.AddListener(view.NextPage);

        var back = UIStyle.MainButton(root, "Back", "BACK", UIStyle.Button, new Vector2(0.5f, 0f),
            new Vector2(240f, 72f), new Vector2(0f, 64f));
        back.OnClick.AddListener(() => ui.Game?.GoToMenu());
        ui.BackButton = back;
        return canvas;
    }

    /// <summary>Adds one page per car name to a page view that has none yet.</summary>
    public static void FillPages(SnapScrollView view, IReadOnlyList<string> names)
    {
        if (view.Content is not { } content || content.Transform.ChildCount > 0)
            return;
        for (int i = 0; i < names.Count; i++)
        {
            var page = UIFactory.CreateElement(content, "Car" + i);
            var name = UIFactory.CreateText(page, "Name", names[i], 48f);
            name.Bold = true;
            name.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(700f, 70f), new Vector2(0f, 24f));
            var count = UIFactory.CreateText(page, "Number", $"{i + 1} / {names.Count}", UIStyle.Body);
            count.Color = UIStyle.Muted;
            count.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300f, 30f), new Vector2(0f, -40f));
        }
    }
}
