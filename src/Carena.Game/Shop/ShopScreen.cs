/*
 * Lays out the catalogue's canvas and fills its page view with one tile per car. Build creates the
 * fixed parts, wires the buttons and stores the parts that change later, such as the count, bar
 * and page number, on the UIManager. FillPages walks the ShopManager's pending list, has ShopTile
 * build each page and records the cars in shopCars. Without a shop the canvas has no pages, and
 * FillPages can add them later.
 */
using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;
using Korrin.Module.Language;

namespace Carena.Game;

/// <summary>Builds the car catalogue: one car per page with arrows either side, the unlocked count and bar at the top, and Back.</summary>
/// <remarks>The arrow keys turn the pages too (<see cref="ScrollingArrows"/> on the page view).</remarks>
internal static class ShopScreen
{
    public static Canvas Build(World world, UIManager ui, ShopManager? shop)
    {
        var canvas = UIFactory.CreateCanvas(world, "ShopCanvas", sortingOrder: 20);
        var root = canvas.RectTransform;
        // Opaque: the arena is not drawn behind the catalogue (see CoversScene).
        UIFactory.CreateImage(root, "Backdrop", Palette.Outside).RectTransform.Stretch();
        var top = new Vector2(0.5f, 1f);
        UIStyle.Localized(root, "Title", "shop.title", UIStyle.Title, TextAlignment.Center, top, new Vector2(800f, 84f),
            new Vector2(0f, -24f), bold: true);

        // The caption spans x -146 to -6 and the count 6 to 146, so the two texts meet around the
        // middle with a 12-unit gap.
        var caption = UIStyle.Localized(root, "UnlockedCaption", "shop.unlocked", UIStyle.Small, TextAlignment.Right, top,
            new Vector2(140f, 26f), new Vector2(-76f, -112f), bold: true);
        caption.Color = UIStyle.Muted;
        ui.skinsUnlockedText = UIStyle.Label(root, "Unlocked", "0 / 0", UIStyle.Hud, TextAlignment.Left, top,
            new Vector2(140f, 30f), new Vector2(76f, -110f), bold: true);
        var barBack = UIStyle.QuietImage(root, "UnlockedBarBack", Color.White.WithAlpha(0.15f), Sprite.Rounded(5f), top,
            new Vector2(360f, 10f), new Vector2(0f, -148f));
        var bar = UIStyle.QuietFill(barBack.RectTransform, "UnlockedBar", UIStyle.Accent, Sprite.Rounded(5f));
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        ui.skinsUnlockedBar = bar;

        var frame = UIStyle.QuietImage(root, "Frame", UIStyle.PanelSolid, Sprite.Rounded(12f), new Vector2(0.5f, 0.5f),
            new Vector2(780f, 430f), new Vector2(0f, -20f));
        var view = UIFactory.CreateSnapScrollView(frame.RectTransform, "Pages");
        view.GetComponent<RectTransform>()!.Stretch(8f);
        view.SceneObject.AddComponent<ScrollingArrows>();
        view.SceneObject.AddComponent<PageCulling>();
        ui.shopScrollView = view;

        // The frame ends 390 units from the middle and a 72-unit button centred at 450 begins at
        // 414, which leaves 24 units between them on each side.
        var previous = UIStyle.SideButton(root, "Previous", "<", new Vector2(0.5f, 0.5f), new Vector2(72f, 72f),
            new Vector2(-450f, -20f));
        previous.OnClick.AddListener(view.PreviousPage);
        var next = UIStyle.SideButton(root, "Next", ">", new Vector2(0.5f, 0.5f), new Vector2(72f, 72f),
            new Vector2(450f, -20f));
        next.OnClick.AddListener(view.NextPage);
        ui.PreviousPageButton = previous;
        ui.NextPageButton = next;

        var number = UIStyle.Label(root, "PageNumber", "", UIStyle.Body, TextAlignment.Center, new Vector2(0.5f, 0f),
            new Vector2(200f, 28f), new Vector2(0f, 92f));
        number.Color = UIStyle.Muted;
        // Pages count from 0 but show from 1: page 0 of 12 reads "1 / 12". PageCount is read when
        // the event fires, so pages added after this line are counted.
        view.OnPageChanged.AddListener(page => number.Content = NumberText.Whole(page + 1) + " / " + NumberText.Whole(view.PageCount));

        var back = UIStyle.MainButton(root, "Back", "shop.back", UIStyle.Button, new Vector2(0.5f, 0f),
            new Vector2(240f, 64f), new Vector2(0f, 18f));
        // Game is looked up at the click, so it may still be null while the screen is built; a
        // click with no game does nothing.
        back.OnClick.AddListener(() => ui.Game?.GoToMenu());
        ui.BackButton = back;

        if (shop is not null)
            FillPages(view, shop);
        ui.PageNumber = number;
        return canvas;
    }

    /// <summary>Builds one tile per catalogue car into the page view and makes them the catalogue's cars.</summary>
    public static void FillPages(SnapScrollView view, ShopManager shop)
    {
        // A view that already has tiles is left alone, and shopCars with it, so a second call
        // neither doubles the pages nor picks up a changed pending list.
        if (view.Content is not { } content || content.Transform.ChildCount > 0)
            return;
        shop.shopCars.Clear();
        var pending = shop.Pending;
        for (int i = 0; i < pending.Count; i++)
        {
            // The car's place in shopCars, its page and the number in its tile's name all equal i,
            // since both list and content start empty.
            var (entry, style, template) = pending[i];
            shop.shopCars.Add(ShopTile.Build(content, entry, style, template, i));
        }
    }
}
