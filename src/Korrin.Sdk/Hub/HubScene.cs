using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;
using Korrin.Template;

namespace Korrin.Hub;

/// <summary>The kit's hub scene "KorrinHUB": a full-window panel over the dimmed game with its tabs (ranks, apps, shop when
/// the game gives a shop line, profile) and a close button.</summary>
/// <remarks>
/// <para>
/// A game registers the scene with <see cref="Register"/> and loads it beside its own with
/// <see cref="SceneController.LoadSceneAsync"/>. The scene has one root, "KorrinHUB", which carries its
/// <see cref="SceneController"/> and the "Open" / "Close" animations (0.2 s fades); its canvas "HubCanvas" carries the
/// <see cref="HubPageController"/>.
/// </para>
/// <para>Every text goes through the translation table ("hub." keys of Translation.json).</para>
/// </remarks>
public static partial class HubScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = SceneController.HubSceneName;

    /// <summary>The hub's canvas drawing order: over the game's screens and their panels.</summary>
    public const int SortingOrder = 60;

    /// <summary>Registers the hub scene's builder in a world.</summary>
    /// <param name="world">The game's world.</param>
    /// <param name="shopLine">The game's shop line (its root carries a <see cref="Korrin.Tools.Shop.Views.ShopLine"/>):
    /// with one the hub has a Shop page and tab; without, it has none.</param>
    public static void Register(World world, Carena.Engine.Scene.Template? shopLine = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.AddScene(Name, w => Build(w, shopLine));
    }

    /// <summary>Builds the hub's objects into a world (the scene's builder), without a shop page.</summary>
    public static void Build(World world) => Build(world, null);

    /// <summary>Builds the hub's objects into a world, with a Shop page of the given lines when there are some.</summary>
    public static void Build(World world, Carena.Engine.Scene.Template? shopLine)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = new SceneObject(world, Name);
        var scene = root.AddComponent<SceneController>();
        var camera = new SceneObject(world, "SceneCamera");
        camera.Transform.SetParent(root.Transform, worldPositionStays: false);
        camera.AddComponent<Camera>().Enabled = false;
        scene.SceneCamera = camera;

        var canvasObject = new SceneObject(world, "HubCanvas");
        canvasObject.Transform.SetParent(root.Transform, worldPositionStays: false);
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var group = canvasObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        scene.canvases.Add(canvas);
        var hub = canvasObject.AddComponent<HubPageController>();
        var rootRect = canvas.RectTransform;

        UIFactory.CreateImage(rootRect, "Backdrop", HubLook.Backdrop).RectTransform.Stretch();
        var window = UIFactory.CreateImage(rootRect, "Window", HubLook.PanelSolid, Sprite.Rounded(12f)).RectTransform;
        window.Stretch(20f);

        int index = HubPageController.IndexPage;
        hub.buttons.Add(HubLook.TabButton(window, "RanksTab", "hub.tab.ranks", "RANKS", new Vector2(200f, 56f),
            new Vector2(24f, -20f), index == (int)PAGE_ENUM.RANKS));
        hub.buttons.Add(HubLook.TabButton(window, "AppsTab", "hub.tab.apps", "APPS", new Vector2(200f, 56f),
            new Vector2(236f, -20f), index == (int)PAGE_ENUM.APPS));
        // With a shop its tab sits between the apps and the profile; its page comes last in the list (PAGE_ENUM.SHOP).
        float profileX = shopLine is null ? 448f : 660f;
        hub.buttons.Add(HubLook.TabButton(window, "ProfileTab", "hub.tab.profile", "PROFILE", new Vector2(200f, 56f),
            new Vector2(profileX, -20f), index == (int)PAGE_ENUM.PROFILE));
        if (shopLine is not null)
            hub.buttons.Add(HubLook.TabButton(window, "ShopTab", "hub.tab.shop", "SHOP", new Vector2(200f, 56f),
                new Vector2(448f, -20f), index == (int)PAGE_ENUM.SHOP));
        for (int i = 0; i < hub.buttons.Count; i++)
        {
            int page = i;
            hub.buttons[i].GetComponent<Button>()!.OnClick.AddListener(() => hub.SwitchPage(page));
        }
        BuildClose(window, scene);

        var pages = UIFactory.CreateElement(window, "Pages");
        pages.SetAnchors(Vector2.Zero, Vector2.One);
        pages.OffsetMin = new Vector2(24f, 20f);
        pages.OffsetMax = new Vector2(-24f, -92f);
        hub.pages.Add(BuildRanks(pages));
        hub.pages.Add(BuildApps(pages));
        hub.pages.Add(BuildProfile(pages));
        if (shopLine is not null)
            hub.pages.Add(BuildShop(pages, shopLine));
        foreach (var page in hub.pages)
            page.SceneObject.SetActive(false);

        hub.Loader = HubLook.Spinner(window, "Loader", new Vector2(0.5f), Vector2.Zero);

        var animator = root.AddComponent<Animator>();
        animator.UseUnscaledTime = true;
        animator.AddClip("Open", new AnimationClip("Open")
            .Fade(0f, 1f, 0.2f, Ease.OutQuad, path: "HubCanvas")
            .Scale(new Vector3(0.96f, 0.96f, 1f), Vector3.One, 0.2f, Ease.OutBack, path: "HubCanvas/Window"));
        animator.AddClip("Close", new AnimationClip("Close")
            .FadeTo(0f, 0.2f, Ease.OutQuad, path: "HubCanvas"));
        scene.anim = animator;
        hub.HubRootAnimator = animator;
    }

    // The close button: a cross of two bars, top right.
    private static void BuildClose(RectTransform window, SceneController scene)
    {
        var close = UIFactory.CreateImage(window, "Close", HubLook.SideFill, Sprite.Rounded(12f));
        close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(56f, 56f), new Vector2(-20f, -20f));
        for (int i = 0; i < 2; i++)
        {
            var bar = HubLook.Quiet(close.RectTransform, "Bar" + i, Color.White, Sprite.Rounded(2f), new Vector2(0.5f),
                new Vector2(6f, 30f), Vector2.Zero);
            bar.Transform.LocalRotationZ = i == 0 ? 45f : -45f;
        }
        close.SceneObject.AddComponent<Button>().OnClick.AddListener(scene.Close);
    }
}
