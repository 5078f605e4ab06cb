/*
 * Builds the main menu's object tree in one pass and hands its live pieces to the UIManager. Build
 * creates the canvas, lays out the title, Play, settings, version and hint itself, and calls a
 * helper for the carousel, the name field, the right-hand buttons and the records. The helpers
 * store their widgets in the UIManager's members, so the values shown here are just starting ones.
 * Click handlers look up their target through the UIManager at click time, so the game flow,
 * settings, hub or statistics may be set after the menu is built. FocusRing is the part that works
 * per frame, showing the name field's ring while it is edited.
 */
using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Builds the main menu: the title, the selected car on its carousel, the name field and Play, the records, the
/// cars and leaderboard buttons, the settings cog and the version.</summary>
/// <remarks>The menu has no backdrop: the computer cars keep driving behind it.</remarks>
internal static class MenuScreen
{
    /// <summary>
    /// Shared by the stage and its opaque backing, so moving the carousel keeps the two together.
    /// </summary>
    private static readonly Vector2 CarAt = new(0f, 80f);

    /// <summary>
    /// A null shop is allowed: the ring is then empty and the selected car's picture and name start
    /// blank, while the rest of the menu is built as usual.
    /// </summary>
    public static Canvas Build(World world, UIManager ui, ShopManager? shop)
    {
        var canvas = UIFactory.CreateCanvas(world, "MenuCanvas", sortingOrder: 20);
        var root = canvas.RectTransform;
        var top = new Vector2(0.5f, 1f);

        UIStyle.Label(root, "Title", "CARENA", UIStyle.Title, TextAlignment.Center, top,
            new Vector2(800f, 90f), new Vector2(0f, -30f), bold: true);
        var tagline = UIStyle.Localized(root, "Tagline", "common.tagline", UIStyle.Body,
            TextAlignment.Center, top, new Vector2(800f, 30f), new Vector2(0f, -112f));
        tagline.Color = UIStyle.Muted;

        BuildCarousel(world, root, ui, shop);
        BuildName(root, ui);

        var play = UIStyle.MainButton(root, "Play", "menu.play", UIStyle.BigButton, new Vector2(0.5f, 0f),
            new Vector2(360f, 96f), new Vector2(0f, 84f));
        // Reads ui.Game when clicked, not now; while it is null the click does nothing. The other
        // buttons that open something follow the same pattern.
        play.OnClick.AddListener(() => ui.Game?.Play());
        ui.PlayButton = play;

        BuildRight(root, ui);
        BuildRecords(root, ui);

        // The label is empty because Cog draws the icon from plain shapes inside the button.
        var cog = UIStyle.SideButton(root, "Settings", "", new Vector2(1f, 1f), new Vector2(64f, 64f), new Vector2(-24f, -24f));
        Cog(cog.GetComponent<RectTransform>()!);
        cog.OnClick.AddListener(() => ui.Settings?.Open());
        ui.SettingsButton = cog;

        var version = UIStyle.Label(root, "Version", "v", UIStyle.Small, TextAlignment.Left, Vector2.Zero,
            new Vector2(240f, 24f), new Vector2(16f, 10f));
        version.Color = UIStyle.Muted;
        version.SceneObject.AddComponent<VersionDisplayer>();

        var hint = UIStyle.Localized(root, "Hint", "menu.hint",
            UIStyle.Small, TextAlignment.Center, new Vector2(0.5f, 0f), new Vector2(900f, 28f),
            new Vector2(0f, 40f));
        hint.Color = UIStyle.Muted;
        // The keyboard hint belongs to the keyboard builds.
        var hider = hint.SceneObject.AddComponent<PlatformHidder>();
        hider.showOnAndroid = false;
        hider.showOnIOS = false;
        return canvas;
    }

    /// <summary>
    /// Builds the ring of selectable cars, the large picture of the selected one and the turn
    /// arrows. The local ring of styles and ui.RingCars are filled side by side, so one index means
    /// the same car in both, in the carousel objects and in the view.
    /// </summary>
    private static void BuildCarousel(World world, RectTransform root, UIManager ui, ShopManager? shop)
    {
        // An opaque stage under the carousel: the menu camera follows a bot to the middle of the screen, right under it,
        // and nothing of the arena may show through the ring.
        UIStyle.QuietImage(root, "StageBacking", UIStyle.PanelSolid, Sprite.Rounded(24f),
            new Vector2(0.5f), new Vector2(560f, 300f), CarAt + new Vector2(0f, -16f));
        var stage = UIFactory.CreateElement(root, "Stage");
        stage.Place(new Vector2(0.5f), new Vector2(900f, 300f), CarAt);
        var ring = new List<CarStyle>();
        // The name list lives in the UIManager and outlasts this call; without the clear, a second
        // build would append to the old names and shift them against the new ring.
        ui.RingCars.Clear();
        if (shop is not null)
        {
            foreach (var (entry, style, _) in shop.Pending)
            {
                // Packs are never selectable; a premium car rides the ring locked until it is bought in the shop.
                if (entry.Unlock is UnlockType.PremiumPack)
                    continue;
                ring.Add(style);
                ui.RingCars.Add(entry.Name);
            }
        }
        // With no cars there is no carousel object or view, and ui.carousel and ui.CarouselView
        // are left as they were. The plate, picture and arrows below are still built.
        if (ring.Count > 0)
        {
            var centre = new SceneObject(world, "CarouselCenter");
            var carousel = centre.AddComponent<CreateCarousel>();
            // One object per car, in ring order. The array has to match the styles passed to
            // CarouselView below in count and order, or a slot would show another car's picture.
            var objects = new SceneObject[ring.Count];
            for (int i = 0; i < objects.Length; i++)
                objects[i] = new SceneObject(world, "Ring" + ui.RingCars[i]);
            carousel.carouselObjects = objects;
            ui.carousel = carousel;
            ui.CarouselView = CarouselView.Build(stage, carousel, [.. ring]);
        }

        UIStyle.QuietImage(stage, "Plate", UIStyle.Accent.WithAlpha(0.18f), new Sprite(SpriteShape.Ring, Thickness: 0.1f),
            new Vector2(0.5f), new Vector2(250f, 90f), new Vector2(0f, -80f));
        // The picture and the name below both start on ring entry 0; with an empty ring the
        // picture gets a null style and the name an empty text.
        var picture = CarPicture.Build(stage, "SelectedCar", ring.Count > 0 ? ring[0] : null, 86f);
        picture.RectTransform.Place(new Vector2(0.5f), new Vector2(220f, 220f), Vector2.Zero);
        ui.selectedCar = picture;
        ui.SelectedCarName = UIStyle.Label(stage, "SelectedName", ring.Count > 0 ? ui.RingCars[0].ToUpperInvariant() : "",
            UIStyle.Hud, TextAlignment.Center, new Vector2(0.5f), new Vector2(400f, 34f), new Vector2(0f, -128f), bold: true);

        // The arrows stand outside the ring: beyond the neighbours' outer edge.
        float arrowX = CarouselView.OuterEdge + 12f + 30f;
        var left = UIStyle.SideButton(stage, "TurnLeft", "<", new Vector2(0.5f), new Vector2(60f, 60f), new Vector2(-arrowX, 0f));
        left.OnClick.AddListener(() => ui.TurnCarousel(-1));
        var right = UIStyle.SideButton(stage, "TurnRight", ">", new Vector2(0.5f), new Vector2(60f, 60f), new Vector2(arrowX, 0f));
        right.OnClick.AddListener(() => ui.TurnCarousel(+1));
        ui.TurnLeftButton = left;
        ui.TurnRightButton = right;
    }

    /// <summary>
    /// Places the name field above Play, its focus ring around it and its caption on top. The ring
    /// is 366 by 60 and starts at height 193, so it shows 3 units on each side of the 360 by 54
    /// field at 196.
    /// </summary>
    private static void BuildName(RectTransform root, UIManager ui)
    {
        // The focus ring: an accent band just around the field, under it, lit while the name is being edited.
        var ring = UIStyle.QuietImage(root, "NameFocusRing", UIStyle.Accent, Sprite.Rounded(12f), new Vector2(0.5f, 0f),
            new Vector2(360f + 2f * FocusRing.Width, 54f + 2f * FocusRing.Width), new Vector2(0f, 196f - FocusRing.Width));
        ring.SceneObject.SetActive(false);
        var field = UIFactory.CreateInputField(root, "NameField", "", UIStyle.Hud);
        field.CharacterLimit = 16;
        field.GetComponent<Image>()!.Color = UIStyle.PanelSolid; // opaque, so the ring shows as a border only
        // FocusRing sits on the field rather than on the ring: it reads the InputField beside it,
        // and the ring object is switched off whenever the field is not focused.
        field.SceneObject.AddComponent<FocusRing>().Ring = ring.SceneObject;
        field.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(360f, 54f), new Vector2(0f, 196f));
        if (field.TextComponent is { } text)
            text.Alignment = TextAlignment.Center;
        if (field.Placeholder is { } hint)
        {
            hint.Alignment = TextAlignment.Center;
            Loc.Label(hint, "menu.name_placeholder");
        }
        // Runs when editing ends. The text passed in is ignored, and the name is stored before the
        // display is refreshed, so the refresh comes after the new name has been set.
        field.OnEndEdit.AddListener(_ =>
        {
            SaveManager.Instance.SetPlayerName();
            ui.UpdatePlayerName();
        });
        ui.nameInput = field;
        var label = UIStyle.Localized(root, "NameLabel", "menu.name_label", UIStyle.Small, TextAlignment.Center, new Vector2(0.5f, 0f),
            new Vector2(360f, 22f), new Vector2(0f, 252f), bold: true);
        label.Color = UIStyle.Muted;
    }

    /// <summary>
    /// Builds the cars button with its unlock count, progress bar and new-car marker, and the
    /// leaderboard button below it.
    /// </summary>
    private static void BuildRight(RectTransform root, UIManager ui)
    {
        var shop = UIStyle.SideButton(root, "Shop", "menu.cars", new Vector2(1f, 0.5f), new Vector2(240f, 92f),
            new Vector2(-32f, 40f));
        shop.OnClick.AddListener(() => ui.Game?.GoToShop());
        ui.ShopButton = shop;
        var shopRect = shop.GetComponent<RectTransform>()!;
        // Moves the caption to the upper half of the 92-unit button by anchoring it from 0.5 to 1
        // with zero offsets. The lower 46 units are left for the count, at 22 to 44, and the bar,
        // at 12 to 20.
        if (Tools.getChildWithName(shop.SceneObject, "Text")?.GetComponent<RectTransform>() is { } label)
        {
            label.SetAnchors(new Vector2(0f, 0.5f), Vector2.One);
            label.OffsetMin = Vector2.Zero;
            label.OffsetMax = Vector2.Zero;
        }
        ui.MenuUnlockedText = UIStyle.Label(shopRect, "Unlocked", "0 / 0", UIStyle.Small, TextAlignment.Center,
            new Vector2(0.5f, 0f), new Vector2(200f, 22f), new Vector2(0f, 22f), bold: true);
        ui.MenuUnlockedText.Color = UIStyle.Muted;
        var barBack = UIStyle.QuietImage(shopRect, "UnlockedBarBack", Color.White.WithAlpha(0.15f), Sprite.Rounded(4f),
            new Vector2(0.5f, 0f), new Vector2(180f, 8f), new Vector2(0f, 12f));
        var bar = UIStyle.QuietFill(barBack.RectTransform, "UnlockedBar", UIStyle.Accent, Sprite.Rounded(4f));
        bar.FillMethod = FillMethod.Horizontal;
        // Count and bar start at zero; later updates go through ui.MenuUnlockedText and
        // ui.MenuUnlockedBar.
        bar.FillAmount = 0f;
        ui.MenuUnlockedBar = bar;
        // Pinned to the top right corner and pushed out by 8 units both ways, so the 22-unit dot
        // overhangs the button's edge. It starts hidden and is switched through ui.shopNewMarker.
        var dot = UIStyle.QuietImage(shopRect, "NewMarker", UIStyle.Accent, Sprite.Circle,
            new Vector2(1f, 1f), new Vector2(22f, 22f), new Vector2(8f, 8f));
        UIStyle.QuietFill(dot.RectTransform, "Ring", UIStyle.PanelSolid, new Sprite(SpriteShape.Ring, Thickness: 0.2f));
        dot.SceneObject.SetActive(false);
        ui.shopNewMarker = dot.SceneObject;

        // The leaderboard opens the kit's hub on its ranks page.
        var board = UIStyle.SideButton(root, "Leaderboard", "menu.ranks", new Vector2(1f, 0.5f), new Vector2(240f, 64f),
            new Vector2(-32f, -56f));
        board.OnClick.AddListener(() => ui.Hub?.Open());
        ui.LeaderboardButton = board;
    }

    /// <summary>
    /// Builds the records table, with a best and a last column for score, kills and time, and the
    /// statistics button 8 units below the panel.
    /// </summary>
    private static void BuildRecords(RectTransform root, UIManager ui)
    {
        var panel = UIStyle.QuietPanel(root, "Records", new Vector2(0f, 0.5f), new Vector2(330f, 224f),
            new Vector2(32f, 40f));
        panel.Color = UIStyle.PanelSolid.WithAlpha(0.94f);
        var rect = panel.RectTransform;
        var corner = new Vector2(0f, 1f);
        var caption = UIStyle.Localized(rect, "Caption", "menu.records", UIStyle.Small,
            TextAlignment.Left, corner, new Vector2(300f, 24f), new Vector2(20f, -14f), bold: true);
        caption.Color = UIStyle.Muted;
        Header(rect, "BestHeader", "menu.best", 170f);
        Header(rect, "LastHeader", "menu.last", 260f);
        string[] rows = ["Score", "Kills", "Time"];
        string[] rowKeys = ["menu.score", "menu.kills", "menu.time"];
        // Slots 0 to 2 hold the best column and 3 to 5 the last column, both in row order. The
        // assignments after the loop rely on this, so a reordered or added row must change them
        // and the offset of 3.
        var texts = new Text[6];
        for (int r = 0; r < rows.Length; r++)
        {
            // Rows start at -92, -134 and -176; the last one ends at -208, inside the 224-unit
            // panel.
            float y = -92f - r * 42f;
            UIStyle.Localized(rect, rows[r] + "Label", rowKeys[r], UIStyle.Body, TextAlignment.Left,
                corner, new Vector2(110f, 32f), new Vector2(20f, y));
            // Row 2 is the time, which starts as a clock text instead of a plain zero.
            string zero = r == 2 ? "00:00" : "0";
            texts[r] = Value(rect, "Best" + rows[r], zero, 170f, y);
            texts[r + 3] = Value(rect, "Last" + rows[r], zero, 260f, y);
        }
        ui.bestScore = texts[0];
        ui.bestKills = texts[1];
        ui.bestTime = texts[2];
        ui.lastScore = texts[3];
        ui.lastKills = texts[4];
        ui.lastTime = texts[5];

        var stats = UIStyle.SideButton(root, "Stats", "menu.all_stats", new Vector2(0f, 0.5f), new Vector2(330f, 56f),
            new Vector2(32f, -108f));
        stats.SceneObject.GetComponentInChildren<Text>(true)!.FontSize = UIStyle.Body;
        stats.OnClick.AddListener(() => ui.Stats?.Open());
        ui.StatsButton = stats;
    }

    /// <summary>
    /// Here x is the column's centre. The label is placed by its left edge, so half its 90-unit
    /// width is taken off: 170 gives 125 to 215 and 260 gives 215 to 305.
    /// </summary>
    private static void Header(RectTransform panel, string name, string key, float x)
    {
        var t = UIStyle.Localized(panel, name, key, UIStyle.Small, TextAlignment.Center,
            new Vector2(0f, 1f), new Vector2(90f, 24f), new Vector2(x - 45f, -50f), bold: true);
        t.Color = UIStyle.Accent;
    }

    /// <summary>
    /// Uses the same width and centring as Header, which keeps the numbers under their column
    /// heading.
    /// </summary>
    private static Text Value(RectTransform panel, string name, string zero, float x, float y) =>
        UIStyle.Label(panel, name, zero, UIStyle.Body, TextAlignment.Center, new Vector2(0f, 1f),
            new Vector2(90f, 32f), new Vector2(x - 45f, y), bold: true);

    // A cog: eight teeth around a wheel with a hole.
    private static void Cog(RectTransform button)
    {
        var cog = UIFactory.CreateElement(button, "Cog");
        cog.Place(new Vector2(0.5f), new Vector2(36f, 36f), Vector2.Zero);
        // Each bar runs through the centre and shows at both ends, so four bars at 0, 45, 90 and
        // 135 degrees make eight teeth. At 38 units long they stick out 5 units beyond the 28-unit
        // wheel.
        for (int i = 0; i < 4; i++)
        {
            var tooth = UIStyle.QuietImage(cog, "Tooth" + i, Color.White, Sprite.Rounded(2f), new Vector2(0.5f),
                new Vector2(9f, 38f), Vector2.Zero);
            tooth.Transform.LocalRotationZ = i * 45f;
        }
        UIStyle.QuietImage(cog, "Wheel", Color.White, Sprite.Circle, new Vector2(0.5f), new Vector2(28f, 28f), Vector2.Zero);
        // The hole is a disc in the side-button fill colour painted over the wheel, so it has to
        // come last and follow that colour.
        UIStyle.QuietImage(cog, "Hole", UIStyle.SideFill, Sprite.Circle, new Vector2(0.5f), new Vector2(11f, 11f), Vector2.Zero);
    }

    /// <summary>Shows a ring around an input field while it is being edited.</summary>
    internal sealed class FocusRing : Component
    {
        /// <summary>The ring's width around the field, in canvas units.</summary>
        public const float Width = 3f;

        /// <summary>
        /// While this is null, the focus check has no effect.
        /// </summary>
        public SceneObject? Ring { get; set; }

        /// <summary>
        /// Compares the focus with the ring's own state each frame and calls SetActive just on a
        /// change. Without an InputField on the same object the field counts as unfocused, which
        /// hides the ring.
        /// </summary>
        protected override void LateUpdate()
        {
            bool focused = GetComponent<InputField>() is { IsFocused: true };
            if (Ring is { } ring && ring.ActiveSelf != focused)
                ring.SetActive(focused);
        }
    }
}
