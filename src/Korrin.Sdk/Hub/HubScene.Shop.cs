using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;
using Korrin.Tools.Shop.Views;

namespace Korrin.Hub;

public static partial class HubScene
{
    /// <summary>Width of a shop line at the reference size (the page's width).</summary>
    public const float ShopLineWidth = 1192f;

    /// <summary>Height of a shop line.</summary>
    public const float ShopLineHeight = 72f;

    /// <summary>The coin colour of the shop (the rank 1 gold).</summary>
    public static readonly Color CoinColor = Color.FromHex("#F5C518");

    // The shop page: the coins top right, then the categories in a scrolled column, each a heading over its lines; the
    // notice of the last purchase at the bottom.
    private static ShopPage BuildShop(RectTransform pages, Carena.Engine.Scene.Template lineTemplate)
    {
        var rect = UIFactory.CreateElement(pages, "ShopPage");
        rect.Stretch();
        var page = rect.SceneObject.AddComponent<ShopPage>();
        var builder = rect.SceneObject.AddComponent<ShopBuilder>();
        builder.lineTemplate = lineTemplate;
        page.Builder = builder;

        // Top right: the coin, its caption above the player's coins.
        var topRight = new Vector2(1f, 1f);
        HubLook.Quiet(rect, "Coin", CoinColor, Sprite.Circle, topRight, new Vector2(30f, 30f), new Vector2(0f, -9f));
        var caption = HubLook.Localized(rect, "CoinsLabel", "hub.shop.coins", "COINS", HubLook.Small, TextAlignment.Right,
            topRight, new Vector2(240f, 20f), new Vector2(-40f, 0f), bold: true);
        caption.Color = HubLook.Muted;
        page.CoinsText = HubLook.Label(rect, "Coins", "", HubLook.Hud, TextAlignment.Right, topRight, new Vector2(240f, 28f),
            new Vector2(-40f, -18f), bold: true);
        page.CoinsText.Color = CoinColor;

        var view = UIFactory.CreateScrollView(rect, "ShopScroll");
        var viewport = view.Viewport;
        viewport.SetAnchors(Vector2.Zero, Vector2.One);
        viewport.OffsetMin = new Vector2(0f, 40f);
        viewport.OffsetMax = new Vector2(0f, -48f);
        view.ScrollSensitivity = ShopLineHeight;
        var layout = view.Content!.SceneObject.AddComponent<LinearLayout>();
        layout.Spacing = 8f;
        layout.StretchAcross = true;
        layout.ResizeToFit = true;
        page.List = view.Content;
        page.CategoryTemplate = new Carena.Engine.Scene.Template("ShopCategory", BuildShopCategory);

        page.Notice = HubLook.Label(rect, "Notice", "", HubLook.Body, TextAlignment.Center, new Vector2(0.5f, 0f),
            new Vector2(1000f, 32f), new Vector2(0f, 4f), bold: true);
        page.Notice.Color = HubLook.Accent;
        page.Notice.SceneObject.SetActive(false);

        page.Loader = HubLook.Spinner(rect, "Loader", new Vector2(0.5f), Vector2.Zero);
        page.Loader.SetActive(false);
        page.Message = Message(rect);
        return page;
    }

    // A category: its heading, then its lines in a column that grows with them.
    private static SceneObject BuildShopCategory(World world)
    {
        var o = new SceneObject(world, "ShopCategory");
        var rect = o.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(ShopLineWidth, 0f);
        var column = o.AddComponent<LinearLayout>();
        column.Spacing = 6f;
        column.StretchAcross = true;
        column.ResizeToFit = true;
        var title = UIFactory.CreateText(rect, "Title", "", HubLook.Small, TextAlignment.Left);
        title.Bold = true;
        title.Color = HubLook.Muted;
        title.RectTransform.SizeDelta = new Vector2(ShopLineWidth, 28f);
        var lines = UIFactory.CreateElement(rect, "Lines");
        lines.SizeDelta = new Vector2(ShopLineWidth, 0f);
        var inner = lines.SceneObject.AddComponent<LinearLayout>();
        inner.Spacing = 6f;
        inner.StretchAcross = true;
        inner.ResizeToFit = true;
        return o;
    }
}
