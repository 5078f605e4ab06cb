using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;
using Korrin.Hub.Apps;
using Korrin.Module.CrossPromotion;

namespace Korrin.Hub;

public static partial class HubScene
{
    /// <summary>Size of a cell of the application grid.</summary>
    public static readonly Vector2 AppCell = new(200f, 196f);

    /// <summary>Space between the grid's cells.</summary>
    public static readonly Vector2 AppSpacing = new(20f, 20f);

    private const float AppsLeft = 520f;

    // The apps page: the featured application and a banner on the left, the grid of the maker's other games on the right.
    private static AppsPage BuildApps(RectTransform pages)
    {
        var rect = UIFactory.CreateElement(pages, "AppsPage");
        rect.Stretch();
        var page = rect.SceneObject.AddComponent<AppsPage>();
        var topLeft = new Vector2(0f, 1f);

        Caption(rect, "FeaturedTitle", "hub.apps.featured", "FEATURED", new Vector2(0f, -4f));
        var feature = UIFactory.CreateElement(rect, "Feature");
        feature.Place(topLeft, new Vector2(480f, 240f), new Vector2(0f, -36f));
        var field = HubLook.Quiet(feature, "FeatureField", HubLook.SideFill, Sprite.Rounded(12f), new Vector2(0.5f),
            new Vector2(480f, 240f), Vector2.Zero);
        var picture = UIFactory.CreateImage(field.RectTransform, "Picture", Color.White);
        picture.RectTransform.Stretch();
        // The feature loads from the scene's start, before the pages start: the page's list waits for it. Its component
        // sits on the pages' holder, which stays active while the page itself is hidden.
        var featureImage = pages.SceneObject.AddComponent<HUBFeatureImage>();
        featureImage.AdsType = CROSSPROMOTION_TYPE.HUB_FEATURE;
        featureImage.Image = picture;
        featureImage.Button = picture.SceneObject.AddComponent<Button>();
        featureImage.FeatureField = field.SceneObject;
        page.FeatureImage = featureImage;

        var banner = CrossPromotionViews.CreateBanner(rect, "Banner");
        banner.GetComponent<RectTransform>()!.Place(topLeft, new Vector2(480f, 120f), new Vector2(0f, -300f));
        // At the reference size a 1024 x 256 banner is 480 x 120: it fits the column under the feature.
        banner.widthScale = 0.375f;
        banner.heightScale = 1f / 6f;

        Caption(rect, "MoreTitle", "hub.apps.more", "MORE GAMES", new Vector2(AppsLeft, -4f));
        var container = UIFactory.CreateElement(rect, "AppContainer");
        container.SetAnchors(Vector2.Zero, Vector2.One);
        container.OffsetMin = new Vector2(AppsLeft, 0f);
        container.OffsetMax = new Vector2(0f, -36f);
        var view = UIFactory.CreateScrollView(container, "AppScroll");
        view.Viewport.Stretch();
        view.ScrollSensitivity = 60f;
        var list = view.Content!;
        var grid = list.SceneObject.AddComponent<GridLayout>();
        grid.Columns = AppsPage.Columns;
        grid.CellSize = AppCell;
        grid.Spacing = AppSpacing;
        grid.Padding = new Padding(10f, 10f, 8f, 8f);
        page.AppList = list;
        page.AppContainer = container.SceneObject;
        page.AppIconTemplate = new Carena.Engine.Scene.Template("AppCell", BuildAppCell);
        container.SceneObject.SetActive(false);

        page.Loader = HubLook.Spinner(rect, "Loader", new Vector2(1f, 0.5f), new Vector2(-(1200f - AppsLeft) / 2f + 32f, 0f));
        page.Loader.SetActive(true);
        page.Message = Message(rect);
        return page;
    }

    private static void Caption(RectTransform parent, string name, string key, string english, Vector2 at)
    {
        var t = HubLook.Localized(parent, name, key, english, HubLook.Small, TextAlignment.Left, new Vector2(0f, 1f),
            new Vector2(480f, 26f), at, bold: true);
        t.Color = HubLook.Muted;
    }

    // A grid cell: the icon over the application's name, on a rounded back that takes the tap.
    private static SceneObject BuildAppCell(World world)
    {
        var o = new SceneObject(world, "AppCell");
        var rect = o.AddComponent<RectTransform>();
        rect.SizeDelta = AppCell;
        var back = o.AddComponent<Image>();
        back.Sprite = Sprite.Rounded(12f);
        back.Color = HubLook.SideFill;
        var cell = o.AddComponent<AppLineBehaviour>();
        cell.button = o.AddComponent<Button>();
        cell.Icon = HubLook.Quiet(rect, "Icon", Color.White.WithAlpha(0.08f), Sprite.Rounded(16f), new Vector2(0.5f, 1f),
            new Vector2(128f, 128f), new Vector2(0f, -14f));
        cell.Title = HubLook.Label(rect, "Title", "", HubLook.Body, TextAlignment.Center, new Vector2(0.5f, 0f),
            new Vector2(184f, 40f), new Vector2(0f, 8f), bold: true);
        return o;
    }
}
