using System.Collections;
using Carena.Engine.Scene;
using Carena.Engine.UI;
using Korrin.Module.Cache;
using Korrin.Module.Language;

namespace Carena.Game;

/// <summary>The game's car catalogue: its cars in display order, the selected car, the unlocked count and the new-cars marker.</summary>
/// <remarks>
/// Its start routine runs the one-time migration of older stored values, then (a frame later) builds the first
/// display of every tile from the stored state. Counts live in memory; the stored flags rebuild them at the next start.
/// </remarks>
public sealed partial class ShopManager : Component
{
    /// <summary>The data cache key of the selected car's name.</summary>
    public static readonly string selectedKey = "TQRA_SelectedCar";

    /// <summary>Cars the bots are built from.</summary>
    public List<Template> carTemplates = [];

    /// <summary>The selected car.</summary>
    public ShopCar? playersCar;

    /// <summary>The catalogue in display order; entry 0 is the default car.</summary>
    public List<ShopCar> shopCars = [];

    /// <summary>Unlocked cars, premium packs excluded.</summary>
    public int nbUnlocked;

    /// <summary>Cars whose unlock animation is pending; drives the new-cars marker.</summary>
    public int newCarsToSee;

    /// <summary>Catalogue size, premium packs excluded.</summary>
    public int totalCars;

    /// <summary>The looks of <see cref="carTemplates"/>, in the same order (to keep bots out of the player's colour).</summary>
    internal List<CarStyle> carLooks = [];

    /// <summary>The catalogue's cars as the scene made them, waiting for their tiles (the screens build them).</summary>
    internal List<(CatalogueEntry Entry, CarStyle Style, Template Template)> Pending { get; } = [];

    /// <summary>True once the start routine has built the first display.</summary>
    public bool IsReady { get; private set; }

    private UIManager? Ui => GameManager.Instance.uiManager;

    /// <inheritdoc/>
    protected override void Start() => StartRoutine(StartShop());

    private IEnumerator StartShop()
    {
        TransferDataToLocalStorage();
        GamePatches.Register();
        yield return null;
        var ui = Ui;
        ui?.UpdatePlayerName();
        ui?.UpdateStats();
        if (shopCars.Count == 0)
            yield break;
        string selected = DataCache.GetString(selectedKey, shopCars[0].name) ?? shopCars[0].name;
        nbUnlocked = 0;
        totalCars = shopCars.Count;
        foreach (var car in shopCars)
        {
            if (car.unlockType == UnlockType.PremiumPack)
                totalCars -= 1;
            car.Init();
            if (car.name == selected)
            {
                playersCar = car;
                ui?.UpdateSelectedCar(car);
            }
            UpdateShopCarUI(car);
            if (car.isUnlocked() && car.unlockType != UnlockType.PremiumPack)
            {
                nbUnlocked += 1;
                if (car.ShouldAnimateUnlock())
                    newCarsToSee += 1;
            }
        }
        ShowNewMarker();
        updateUnlockedBar();
        if (playersCar is null)
        {
            // A stored name that matches no car (one removed from the catalogue): the first car, not written back.
            playersCar = shopCars[0];
            UpdateShopCarUI(playersCar);
            ui?.UpdateSelectedCar(playersCar);
        }
        IsReady = true;
    }

    /// <summary>The bots' template at an index, moved on by one when it wears the selected car's look (the player's colour
    /// stays the player's).</summary>
    /// <remarks>The template (and so the car's size and the match it plays) follows this exact rule only; a bot whose
    /// colour is merely close to the player's is repainted when it joins the room (<see cref="KeepAwayFromPlayer"/>).</remarks>
    internal Template BotTemplate(int index)
    {
        if (carTemplates.Count > 1 && index < carLooks.Count && IsPlayersLook(carLooks[index]))
            index = (index + 1) % carTemplates.Count;
        return carTemplates[index];
    }

    /// <summary>True when a bot wears a colour close to the selected car's (<see cref="CarColours"/>).</summary>
    internal bool SharesPlayersLook(Player bot) =>
        playersCar?.carImage is { } mine && bot.renderer is { } body && CarColours.Close(body.Color, mine.Color);

    /// <summary>Repaints a bot whose colour is close to the selected car's with the next look's colour that is far from
    /// it, counted from the bot's own look, so repainted bots still differ from each other.</summary>
    internal void KeepAwayFromPlayer(Player bot)
    {
        if (bot.isBot && bot.renderer is { } body && SharesPlayersLook(bot))
            bot.Repaint(ColourAwayFromPlayer(body.Color));
    }

    /// <summary>A look's colour far from the selected car's, the first after the look of a colour (or after the player's
    /// own look) in the art's order.</summary>
    internal Engine.Rendering.Color ColourAwayFromPlayer(Engine.Rendering.Color? from = null)
    {
        if (playersCar?.carImage is not { } mine)
            return from ?? Engine.Rendering.Color.Gray;
        int start = 0;
        for (int i = 0; i < carLooks.Count; i++)
            if (from is { } c ? Same(carLooks[i].Color, c) : IsPlayersLook(carLooks[i]))
                start = i + 1;
        for (int k = 0; k < carLooks.Count; k++)
        {
            var look = carLooks[(start + k) % carLooks.Count];
            if (!CarColours.Close(look.Color, mine.Color))
                return look.Color;
        }
        return Engine.Rendering.Color.Gray;
    }

    private bool IsPlayersLook(CarStyle look) =>
        playersCar?.carImage is { } mine && (Same(look.Color, mine.Color) || (look.Shape == mine.Shape && look.BodySize == mine.BodySize));

    private static bool Same(Engine.Rendering.Color a, Engine.Rendering.Color b) =>
        MathF.Abs(a.R - b.R) < 0.02f && MathF.Abs(a.G - b.G) < 0.02f && MathF.Abs(a.B - b.B) < 0.02f;

    /// <summary>The catalogue is on screen: the new cars stored from an earlier start play their unlock and stop
    /// counting as new (the ones unlocked in this start play theirs on their own, a moment later).</summary>
    internal void SeeNewCars()
    {
        foreach (var car in shopCars)
            if (!car.markedToPlayUnlock && car.ShouldAnimateUnlock())
                car.PlayUnlock(true);
    }

    /// <summary>Shows the menu's new-cars marker exactly when cars are waiting to be seen.</summary>
    public void ShowNewMarker() => Ui?.shopNewMarker?.SetActive(newCarsToSee > 0);

    /// <summary>Refreshes one tile: lock, selection outline and buttons, the rewarded count or the achievement's progress.</summary>
    public void UpdateShopCarUI(ShopCar? sc)
    {
        if (sc is null || sc.IsDestroyed)
            return;
        if (sc.isUnlocked())
        {
            if (sc.unlockType == UnlockType.Premium)
                sc.SceneObject.SetActive(true);
            if (sc.ShouldAnimateUnlock())
                ShowLock(sc);
            bool selected = sc == playersCar;
            sc.outLineSelected?.SetActive(selected);
            sc.SetActiveButton(selected ? "Selected" : "Select");
            changeCarPreview(sc, true);
            return;
        }
        if (sc.unlockType == UnlockType.Premium)
        {
            sc.SceneObject.SetActive(false);
            return;
        }
        ShowLock(sc);
        sc.outLineSelected?.SetActive(false);
        changeCarPreview(sc, false);
        switch (sc.unlockType)
        {
            case UnlockType.Rewarded:
                if (sc.GetButton("Rewarded") is { } rewarded && Tools.getChildWithName(rewarded, "Text")?.GetComponent<Text>() is { } count)
                    count.Content = "x " + NumberText.Whole(sc.getRemainingRewarded());
                break;
            case UnlockType.Achievement when sc.achievement is { type: not AchievementType.Once } a:
                WriteProgress(sc, a);
                break;
        }
    }

    private static void WriteProgress(ShopCar sc, Achievement a)
    {
        if (sc.GetButton("ProgressChallenge") is not { } challenge)
            return;
        int progress = a.getProgress();
        bool time = a.category is AchievementCategory.Time or AchievementCategory.BoostTime;
        if (Tools.getChildWithName(challenge, "ProgressText")?.GetComponent<Text>() is { } text)
            text.Content = time
                ? UIManager.timeFormat(progress) + " / " + UIManager.timeFormat(a.amount)
                : NumberText.Whole(progress) + " / " + NumberText.Whole(a.amount);
        if (Tools.getChildWithName(challenge, "ProgressBG") is { } bg &&
            Tools.getChildWithName(bg, "Bar")?.GetComponent<Image>() is { } bar)
            bar.FillAmount = a.getPercentageOfProgression(progress);
    }

    // The lock and its chains go together; a finished unlock animation left them transparent, so they are made whole.
    private static void ShowLock(ShopCar sc)
    {
        foreach (var part in (ReadOnlySpan<SceneObject?>)[sc.lockImg, sc.chains])
        {
            if (part is null)
                continue;
            part.SetActive(true);
            if (part.GetComponent<CanvasGroup>() is { } group)
                group.Alpha = 1f;
            part.Transform.LocalScale = System.Numerics.Vector3.One;
        }
    }

    /// <summary>Refreshes every tile and counts the unlocked cars again.</summary>
    public void UpdateShopUI()
    {
        nbUnlocked = 0;
        foreach (var car in shopCars)
        {
            UpdateShopCarUI(car);
            if (car.isUnlocked() && car.unlockType != UnlockType.PremiumPack)
                nbUnlocked += 1;
        }
        updateUnlockedBar();
    }

    /// <summary>Writes the unlocked-cars count ("n / total") and its bar.</summary>
    public void updateUnlockedBar()
    {
        var ui = Ui;
        if (ui?.skinsUnlockedText is { } text)
            text.Content = NumberText.Whole(nbUnlocked) + " / " + NumberText.Whole(totalCars);
        if (ui?.skinsUnlockedBar is { } bar)
            bar.FillAmount = totalCars > 0 ? nbUnlocked / (float)totalCars : 0f;
        ui?.ShowUnlockedCount(nbUnlocked, totalCars);
    }

    /// <summary>Checks every locked achievement car, in catalogue order.</summary>
    public void updateAllAchievements()
    {
        foreach (var car in shopCars)
            if (car.unlockType == UnlockType.Achievement && !car.isUnlocked())
                car.achievement?.checkUnlock();
    }

    /// <summary>Shows a car's picture on its tile: in its own colours when unlocked, tinted by its locked mask when locked.</summary>
    public void changeCarPreview(ShopCar sc, bool unlocked)
    {
        ArgumentNullException.ThrowIfNull(sc);
        if (sc.carHolder is not { } holder)
            return;
        holder.Look = sc.carImage;
        holder.Tint = unlocked ? Engine.Rendering.Color.White : sc.lockedColorMask;
    }
}
