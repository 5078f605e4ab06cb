/*
 * Assembles a catalogue page in code and returns the ShopCar component that stands for it. Build
 * copies the catalogue entry onto that component, then adds the children from back to front:
 * outline, picture, chain, lock, texts and button. The outline, chain and lock start hidden, and
 * one of the stacked button faces is chosen from the entry's unlock type. The unlock animation
 * comes last and finds its targets by child name, so renaming a child means changing its track
 * too.
 */
using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Builds one page of the catalogue: the car's picture with its chains and lock, its name and unlock condition, and its button.</summary>
/// <remarks>
/// The children carry the names the catalogue looks up: "CarHolder", "Chain", "Lock", "OutlineSelected" and
/// "SelectButton" holding "Select", "Selected", "Rewarded" (with "Text"), "ProgressChallenge" (with "ProgressText" and
/// "ProgressBG" holding "Bar"), "Visit" and "Locked". The tile's animator plays "Unlock": the chains fall away, the lock
/// pops and vanishes and the car bounces; its end hides the chains.
/// </remarks>
internal static class ShopTile
{
    /// <summary>
    /// Canvas units per world unit for the car's picture: a body 2 world units long is drawn 184
    /// units long.
    /// </summary>
    public const float PictureUnit = 92f;
    /// <summary>
    /// Shared centre of the outline, picture, chain and lock, so that they stay aligned when it is
    /// changed.
    /// </summary>
    private static readonly Vector2 PictureAt = new(0f, 80f);
    private static readonly Color ChainColor = Color.FromHex("#8C97A8");
    private static readonly Color LockColor = Color.FromHex("#C9D1D9");

    public static ShopCar Build(RectTransform content, CatalogueEntry entry, CarStyle style, Template template, int index)
    {
        var page = UIFactory.CreateElement(content, "Car" + index);
        var car = page.SceneObject.AddComponent<ShopCar>();
        car.name = entry.Name;
        car.unlockType = entry.Unlock;
        car.URL = entry.Url;
        car.rewardedCount = entry.RewardedCount;
        car.achievement = entry.Achievement;
        car.premiumBundleId = entry.PremiumBundleId;
        car.carTemplate = template;
        car.carImage = style;

        var outline = UIStyle.QuietImage(page, "OutlineSelected", UIStyle.Accent, Sprite.Rounded(18f), new Vector2(0.5f),
            new Vector2(224f, 224f), PictureAt);
        // The inner fill leaves a 4-unit rim of the accent colour visible. Its corner radius is
        // the outer 18 less those 4, which keeps the rim equally wide around the corners.
        UIStyle.QuietFill(outline.RectTransform, "Inner", UIStyle.PanelSolid, Sprite.Rounded(14f), 4f);
        outline.SceneObject.SetActive(false);

        var picture = CarPicture.Build(page, "CarHolder", style, PictureUnit);
        // This rectangle only positions the picture; the car's parts take their size from
        // PictureUnit, so a larger rectangle does not enlarge the car.
        picture.RectTransform.Place(new Vector2(0.5f), new Vector2(240f, 240f), PictureAt);

        BuildChain(page);
        BuildLock(page);

        // Upper-cased without regard to the player's culture, so "i" becomes "I" everywhere; the
        // component keeps the name as the entry spells it.
        UIStyle.Label(page, "Name", entry.Name.ToUpperInvariant(), 36f, TextAlignment.Center, new Vector2(0.5f),
            new Vector2(600f, 48f), new Vector2(0f, -60f), bold: true);
        var condition = UIStyle.Label(page, "Condition", "", UIStyle.Body, TextAlignment.Center,
            new Vector2(0.5f), new Vector2(640f, 30f), new Vector2(0f, -98f));
        condition.Color = UIStyle.Muted;
        // An empty key means there is nothing to say, as for an achievement car with no
        // achievement set; the label then stays blank and is not bound to a text.
        var (conditionKey, conditionValue) = Condition(entry);
        if (conditionKey.Length > 0)
            Loc.Set(condition, conditionKey, conditionValue);

        BuildButtons(page, car, entry);
        BuildAnimation(page.SceneObject, car);
        return car;
    }

    // Two crossed chains of links over the car.
    private static void BuildChain(RectTransform page)
    {
        var chain = UIFactory.CreateElement(page, "Chain");
        chain.Place(new Vector2(0.5f), new Vector2(260f, 260f), PictureAt);
        // The group gives the chain a single opacity, so one Alpha track fades both bands and
        // their 18 links together.
        chain.SceneObject.AddComponent<CanvasGroup>();
        foreach (float angle in (ReadOnlySpan<float>)[32f, -32f])
        {
            var band = UIFactory.CreateElement(chain, angle > 0 ? "Left" : "Right");
            band.Place(new Vector2(0.5f), new Vector2(300f, 24f), Vector2.Zero);
            band.Transform.LocalRotationZ = angle;
            for (int i = 0; i < 9; i++)
            {
                // Centres run from -128 to 128 in steps of 32, with link 4 in the middle. Half
                // widths of 20 and 18 make neighbours overlap by 6 units, and the whole row is 296
                // long, just inside the 300-unit band. The flatter odd links look turned on edge.
                UIStyle.QuietImage(band, "Link" + i, ChainColor, new Sprite(SpriteShape.Ring, Thickness: 0.34f),
                    new Vector2(0.5f), new Vector2(i % 2 == 0 ? 40f : 36f, i % 2 == 0 ? 22f : 14f),
                    new Vector2(-128f + i * 32f, 0f));
            }
        }
        chain.SceneObject.SetActive(false);
    }

    // A padlock: a shackle over a body with a keyhole.
    private static void BuildLock(RectTransform page)
    {
        var lockObject = UIFactory.CreateElement(page, "Lock");
        lockObject.Place(new Vector2(0.5f), new Vector2(80f, 92f), PictureAt + new Vector2(0f, -6f));
        lockObject.SceneObject.AddComponent<CanvasGroup>();
        // Shackle (56) and body (60) share a height of 92, so they overlap by 24 units. The body
        // is added second to cover the lower part of the ring.
        UIStyle.QuietImage(lockObject, "Shackle", LockColor, new Sprite(SpriteShape.Ring, Thickness: 0.26f),
            new Vector2(0.5f, 1f), new Vector2(52f, 56f), Vector2.Zero);
        UIStyle.QuietImage(lockObject, "Body", LockColor, Sprite.Rounded(10f), new Vector2(0.5f, 0f), new Vector2(80f, 60f),
            Vector2.Zero);
        UIStyle.QuietImage(lockObject, "Keyhole", UIStyle.PanelSolid, Sprite.Circle, new Vector2(0.5f, 0f),
            new Vector2(14f, 14f), new Vector2(0f, 28f));
        lockObject.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Stacks six faces in one holder that carries the only Button, so a click reaches car.Click
    /// whichever face is showing.
    /// </summary>
    private static void BuildButtons(RectTransform page, ShopCar car, CatalogueEntry entry)
    {
        var holder = UIFactory.CreateImage(page, "SelectButton", Color.Clear, Sprite.Rounded(12f));
        holder.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(320f, 68f), new Vector2(0f, 16f));
        var button = holder.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(car.Click);

        Variant(holder.RectTransform, "Select", "shop.select", UIStyle.Accent, UIStyle.OnAccent);
        Variant(holder.RectTransform, "Selected", "shop.selected", UIStyle.SideFill, UIStyle.Accent);

        // With an empty key Variant adds no label and does not use the text colour, so the caption
        // and count made below get theirs from Dark.
        var rewarded = Variant(holder.RectTransform, "Rewarded", "", UIStyle.Accent, UIStyle.OnAccent);
        var play = UIStyle.QuietImage(rewarded, "Play", UIStyle.OnAccent, Sprite.Triangle, new Vector2(0f, 0.5f),
            new Vector2(26f, 24f), new Vector2(30f, 0f));
        // A quarter turn clockwise makes the triangle point right. The size is given before the
        // turn, so it appears 24 wide and 26 high.
        play.Transform.LocalRotationZ = -90f;
        var watch = UIStyle.Localized(rewarded, "Caption", "shop.watch", UIStyle.Button, TextAlignment.Left, new Vector2(0f, 0.5f),
            new Vector2(140f, 40f), new Vector2(62f, 0f), bold: true);
        Dark(watch);
        var count = UIStyle.Label(rewarded, "Text", "x " + entry.RewardedCount, UIStyle.Button, TextAlignment.Right,
            new Vector2(1f, 0.5f), new Vector2(100f, 40f), new Vector2(-22f, 0f), bold: true);
        Dark(count);
        rewarded.SceneObject.AddComponent<RewardedChecker>();

        var challenge = Variant(holder.RectTransform, "ProgressChallenge", "", UIStyle.SideFill, UIStyle.White);
        UIStyle.Label(challenge, "ProgressText", "0 / 1", UIStyle.Body, TextAlignment.Center, new Vector2(0.5f, 1f),
            new Vector2(300f, 30f), new Vector2(0f, -6f), bold: true);
        var bg = UIStyle.QuietImage(challenge, "ProgressBG", Color.Black.WithAlpha(0.45f), Sprite.Rounded(6f),
            new Vector2(0.5f, 0f), new Vector2(280f, 14f), new Vector2(0f, 12f));
        var bar = UIStyle.QuietFill(bg.RectTransform, "Bar", UIStyle.Accent, Sprite.Rounded(6f));
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;

        Variant(holder.RectTransform, "Visit", "shop.open_link", UIStyle.Accent, UIStyle.OnAccent);
        Variant(holder.RectTransform, "Locked", "shop.locked", UIStyle.SideFill, UIStyle.Muted);

        // The button a locked car shows until the catalogue refreshes it; an unlocked car shows "Select".
        string shown = entry.Unlock switch
        {
            UnlockType.None => "Select",
            UnlockType.Rewarded => "Rewarded",
            UnlockType.URL => "Visit",
            UnlockType.Achievement when entry.Achievement is { type: not AchievementType.Once } => "ProgressChallenge",
            _ => "Locked",
        };
        // Runs after all the faces exist and leaves active only the one whose name equals the
        // chosen string; a face renamed in one place only would leave the button blank. "Selected"
        // is not among the choices, so it starts hidden.
        for (int i = 0; i < holder.Transform.ChildCount; i++)
        {
            var child = holder.Transform.GetChild(i).SceneObject;
            child.SetActive(child.Name == shown);
        }
    }

    /// <summary>
    /// Makes a face that fills the holder and returns its rectangle, so that a caller passing an
    /// empty key can put its own content inside.
    /// </summary>
    private static RectTransform Variant(RectTransform holder, string name, string key, Color fill, Color textColor)
    {
        var back = UIStyle.QuietFill(holder, name, fill, Sprite.Rounded(12f));
        if (key.Length > 0)
        {
            var text = UIStyle.Localized(back.RectTransform, "Label", key, UIStyle.Button, TextAlignment.Center,
                new Vector2(0.5f), new Vector2(300f, 44f), Vector2.Zero, bold: true);
            text.Color = textColor;
            text.Shadow = textColor != UIStyle.OnAccent;
        }
        return back.RectTransform;
    }

    /// <summary>
    /// Gives separately made texts the look Variant gives its labels on an accent fill: the
    /// OnAccent colour and no shadow.
    /// </summary>
    private static void Dark(Text text)
    {
        text.Color = UIStyle.OnAccent;
        text.Shadow = false;
    }

    private static void BuildAnimation(SceneObject page, ShopCar car)
    {
        var animator = page.AddComponent<Animator>();
        // Keeps the animation running when game time is slowed or stopped.
        animator.UseUnscaledTime = true;
        // The clip lasts 0.7 seconds. The chain grows and fades out by 0.45; the lock swells until
        // 0.18, then shrinks, fading from 0.3 to 0.5. The car holds still until 0.35, peaks at
        // 1.12 at 0.5 as the lock disappears, and settles back to 1.
        var clip = new AnimationClip(ShopCar.UnlockTrigger)
            .AddTrack(new AnimationTrack(AnimatedProperty.Alpha, "Chain").Key(0f, 1f).Key(0.45f, 0f, Ease.InQuad))
            .AddTrack(new AnimationTrack(AnimatedProperty.LocalScale, "Chain")
                .Key(0f, Vector3.One).Key(0.45f, new Vector3(1.35f, 1.35f, 1f), Ease.OutCubic))
            .AddTrack(new AnimationTrack(AnimatedProperty.LocalScale, "Lock")
                .Key(0f, Vector3.One).Key(0.18f, new Vector3(1.3f, 1.3f, 1f), Ease.OutQuad)
                .Key(0.5f, new Vector3(0.2f, 0.2f, 1f), Ease.InQuad))
            .AddTrack(new AnimationTrack(AnimatedProperty.Alpha, "Lock").Key(0f, 1f).Key(0.3f, 1f).Key(0.5f, 0f))
            .AddTrack(new AnimationTrack(AnimatedProperty.LocalScale, "CarHolder")
                .Key(0f, Vector3.One).Key(0.35f, Vector3.One).Key(0.5f, new Vector3(1.12f, 1.12f, 1f), Ease.OutQuad)
                .Key(0.7f, Vector3.One, Ease.OutBack));
        animator.AddClip(ShopCar.UnlockTrigger, clip);
        // The handler ignores which clip ended, which works while the unlock clip is the only one;
        // another clip added to this animator would call HideChains as well.
        animator.AnimationEnded += _ => car.HideChains();
        // Added after the animator because its OnEnable looks for one on the same object and gives
        // up if there is none.
        page.AddComponent<UnlockOnShow>();
    }

    /// <summary>What a car's tile says about how to get it: a text key and the value for its "{0}" ("" for none).</summary>
    public static (string Key, string Value) Condition(CatalogueEntry entry)
    {
        // A count of 1 has its own text without a number, while 5 gives "shop.watch_many" with
        // "5". An achievement supplies both key and value itself; without one, the case falls
        // through to the empty pair.
        return entry.Unlock switch
        {
            UnlockType.None => ("shop.free", ""),
            UnlockType.Rewarded => entry.RewardedCount == 1
                ? ("shop.watch_one", "")
                : ("shop.watch_many", entry.RewardedCount.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            UnlockType.URL => ("shop.visit", ""),
            UnlockType.Achievement when entry.Achievement is { } a => a.DescriptionKey(),
            UnlockType.Mobile => ("shop.mobile_only", ""),
            UnlockType.Premium => ("shop.premium", ""),
            UnlockType.PremiumPack => ("shop.premium_pack", ""),
            _ => ("", ""),
        };
    }
}
