/*
 * Creates the car catalogue in two stages. Build makes the frame, an empty page view and the
 * navigation buttons, and stores the view in the UIManager's shopScrollView. FillShop then passes
 * that view and the names of the car templates to FillPages, which adds a page for each name, with
 * a Badge when CarArt knows the car. Build must therefore run first, as FillShop gives up when the
 * view is null.
 */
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

        var frame = UIStyle.QuietImage(root, "Frame", UIStyle.PanelSolid, Sprite.Rounded(12f), new Vector2(0.5f, 0.5f),
            new Vector2(760f, 320f), new Vector2(0f, 10f));
        var view = UIFactory.CreateSnapScrollView(frame.RectTransform, "Pages");
        view.GetComponent<RectTransform>()!.Stretch(8f);
        // The view is still without pages here; FillShop finds it through this field.
        ui.shopScrollView = view;

        var previous = UIStyle.SideButton(root, "Previous", "<", new Vector2(0.5f, 0.5f), new Vector2(72f, 72f),
            new Vector2(-430f, 10f));
        // The arrows act on the view directly, whereas Back goes through the game so that the
        // game's status changes too.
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

    // A small top-down picture of the car in its colour, proportioned like its body, nose up.
    private static void Badge(RectTransform page, CarStyle style)
    {
        // Converts car body units to canvas units. A body of 1 by 2 gives a badge of 64 by 128,
        // with a windshield of 44.8 by 28.16 placed 15.36 above its middle.
        const float unit = 64f;
        var size = style.BodySize * unit;
        var body = UIStyle.QuietImage(page, "Body", style.Color, Sprite.Rounded(14f), new Vector2(0.5f, 0.5f), size,
            new Vector2(0f, 64f));
        UIStyle.QuietImage(body.RectTransform, "Windshield", Color.FromHex("#1B2230").WithAlpha(0.85f),
            Sprite.Rounded(6f), new Vector2(0.5f, 0.5f), new Vector2(size.X * 0.7f, size.Y * 0.22f),
            new Vector2(0f, size.Y * 0.12f));
        // Anchored to the body's top edge because the nose points up. Its width uses the same unit
        // as the body, so a bumper wider than the car sticks out on both sides.
        UIStyle.QuietImage(body.RectTransform, "Bumper", Palette.Bumper, Sprite.Capsule,
            new Vector2(0.5f, 1f), new Vector2(style.BumperWidth * unit, 14f), new Vector2(0f, 10f));
    }

    /// <summary>Adds one page per car name to a page view that has none yet.</summary>
    public static void FillPages(SnapScrollView view, IReadOnlyList<string> names)
    {
        // Pages are only added to an empty view, so a second call makes no duplicates, but it also
        // does not pick up cars added since the first.
        if (view.Content is not { } content || content.Transform.ChildCount > 0)
            return;
        for (int i = 0; i < names.Count; i++)
        {
            var page = UIFactory.CreateElement(content, "Car" + i);
            // A name without a style still gets its page, only without the picture.
            if (CarArt.Find(names[i]) is { } style)
                Badge(page, style);
            var name = UIFactory.CreateText(page, "Name", names[i], 48f);
            name.Bold = true;
            name.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(700f, 70f), new Vector2(0f, -60f));
            // Counts from one for the player, while element names count from zero: with three
            // cars, "Car0" shows "1 / 3".
            var count = UIFactory.CreateText(page, "Number", $"{i + 1} / {names.Count}", UIStyle.Body);
            count.Color = UIStyle.Muted;
            count.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300f, 30f), new Vector2(0f, -112f));
        }
    }
}
