using System.Collections;
using Carena.Engine.Rendering;
using Carena.Engine.Routines;
using Carena.Engine.Scene;
using Carena.Engine.UI;
using Korrin.Module.Cache;

namespace Carena.Game;

/// <summary>One car of the catalogue, on its tile: how it unlocks, whether it is unlocked and selected, and its tile's parts.</summary>
/// <remarks>
/// The tile's children are found by name when the catalogue starts (<see cref="Init"/>): "CarHolder", "SelectButton"
/// with "Select" and "Selected" (its other children are the tile's other buttons), "OutlineSelected", "Chain" and
/// "Lock". Unlock state, remaining rewarded videos and the pending unlock animation are kept in the data cache
/// under the car's name.
/// </remarks>
public sealed class ShopCar : Component
{
    /// <summary>Prefix of the stored unlocked flag.</summary>
    public static readonly string unlockKey = "TQRA_UnlockedCar_";

    /// <summary>Prefix of the stored count of rewarded videos still to watch.</summary>
    public static readonly string remainingRewardedKey = "TQRA_RemainingRewared_";

    /// <summary>Prefix of the stored flag of a pending unlock animation.</summary>
    public static readonly string shouldAnimateUnlockKey = "TQRA_ShouldAnimateUnlock_";

    /// <summary>The trigger of the tile's unlock animation.</summary>
    public const string UnlockTrigger = "Unlock";

    /// <summary>Seconds between opening a URL car's address and its unlock.</summary>
    public const float UrlUnlockDelay = 1f;

    private const float MarkDelay = 0.2f;

    /// <summary>The car's identifier: the suffix of its stored keys and the value stored as the selected car.</summary>
    public string name = "";

    /// <summary>How the car unlocks.</summary>
    public UnlockType unlockType;

    /// <summary>Address opened by a <see cref="UnlockType.URL"/> car.</summary>
    public string URL = "";

    /// <summary>Rewarded videos needed by a <see cref="UnlockType.Rewarded"/> car.</summary>
    public int rewardedCount = 1;

    /// <summary>The achievement of an <see cref="UnlockType.Achievement"/> car.</summary>
    public Achievement? achievement;

    /// <summary>Purchase identifier (and stored key) of a premium car.</summary>
    public string premiumBundleId = "";

    /// <summary>The car built for the match when this car is selected.</summary>
    public Template carTemplate = null!;

    /// <summary>The car's picture in the catalogue and in the menu.</summary>
    public CarStyle carImage = null!;

    /// <summary>Tint of the picture while the car is locked.</summary>
    public Color lockedColorMask = new(0.25f, 0.27f, 0.32f, 1f);

    /// <summary>The tile's car picture.</summary>
    public CarPicture? carHolder;

    /// <summary>The tile's "Select" button.</summary>
    public SceneObject? selectButton;

    /// <summary>The tile's "Selected" button.</summary>
    public SceneObject? selectedButton;

    /// <summary>The tile's other buttons ("Rewarded", "ProgressChallenge" ...).</summary>
    public List<SceneObject> otherButtons = [];

    /// <summary>The outline shown on the selected car.</summary>
    public SceneObject? outLineSelected;

    /// <summary>Chains drawn over a locked car.</summary>
    public SceneObject? chains;

    /// <summary>Lock drawn over a locked car.</summary>
    public SceneObject? lockImg;

    /// <summary>Plays the unlock animation when enabled.</summary>
    public Animator? animator;

    /// <summary>The game's catalogue.</summary>
    public ShopManager? shopManager;

    /// <summary>The unlock animation is scheduled.</summary>
    public bool markedToPlayUnlock;

    /// <summary>The tile's layout rectangle.</summary>
    public RectTransform? rectTransform;

    /// <summary>Reading is <see cref="isUnlocked"/>; writing unlocks (or locks) and selects.</summary>
    public bool unlocked
    {
        get => isUnlocked();
        set => Unlock(value, true);
    }

    /// <summary>Finds the tile's parts and links the achievement back to this car.</summary>
    public void Init()
    {
        shopManager = GameManager.Instance.shopManager;
        rectTransform = GetComponent<RectTransform>();
        carHolder = Tools.getChildWithName(SceneObject, "CarHolder")?.GetComponent<CarPicture>();
        var buttons = Tools.getChildWithName(SceneObject, "SelectButton");
        selectButton = buttons is null ? null : Tools.getChildWithName(buttons, "Select");
        selectedButton = buttons is null ? null : Tools.getChildWithName(buttons, "Selected");
        outLineSelected = Tools.getChildWithName(SceneObject, "OutlineSelected");
        chains = Tools.getChildWithName(SceneObject, "Chain");
        lockImg = Tools.getChildWithName(SceneObject, "Lock");
        animator = GetComponent<Animator>();
        if (animator is not null)
            animator.Enabled = false;
        otherButtons.Clear();
        if (buttons is not null)
        {
            var t = buttons.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).SceneObject;
                if (!child.Name.StartsWith("Select", StringComparison.Ordinal))
                    otherButtons.Add(child);
            }
        }
        if (unlockType == UnlockType.Achievement && achievement is not null)
            achievement.shopCar = this;
    }

    /// <summary>Whether the car is unlocked: always for free cars, by the bought value for premium cars, else by the stored flag.</summary>
    public bool isUnlocked() => unlockType switch
    {
        UnlockType.None => true,
        UnlockType.Premium or UnlockType.PremiumPack => DataCache.GetInt(premiumBundleId, 0) != 0,
        _ => DataCache.GetInt(unlockKey + name, 0) != 0,
    };

    /// <summary>The tile's button: selects the car when possible, else tries to unlock it.</summary>
    public void Click()
    {
        if (shopManager is not null && shopManager.playersCar == this)
            return;
        if (unlockType != UnlockType.PremiumPack && isUnlocked())
            Select();
        else
            TryToUnlock();
    }

    /// <summary>Starts the unlock action of rewarded and URL cars; other types do nothing.</summary>
    public void TryToUnlock()
    {
        switch (unlockType)
        {
            case UnlockType.Rewarded:
                AdsManager.Instance.ShowRewardVideo(watchedRewarded);
                break;
            case UnlockType.URL:
                UnlockURL();
                break;
        }
    }

    /// <summary>Opens the car's address and unlocks it one second later (the visit itself is not checked).</summary>
    public void UnlockURL()
    {
        Tools.openURL(URL);
        // The delay runs on the catalogue's object, so leaving the catalogue within the second keeps the unlock.
        if (shopManager is { IsDestroyed: false } shop)
            shop.Invoke(UnlockWithDelay, UrlUnlockDelay);
        else
            Invoke(UnlockWithDelay, UrlUnlockDelay);
    }

    /// <summary>Unlocks and selects the car (the end of the URL delay).</summary>
    public void UnlockWithDelay()
    {
        if (!IsDestroyed)
            Unlock(true, true);
    }

    /// <summary>Counts one rewarded video watched to its reward; the last one unlocks and selects the car.</summary>
    public void watchedRewarded()
    {
        if (IsDestroyed)
            return;
        int a = getRemainingRewarded();
        DataCache.CacheValue(a - 1, remainingRewardedKey + name);
        if (a <= 1)
            Unlock(true, true);
        else
            shopManager?.UpdateShopCarUI(this);
    }

    /// <summary>Rewarded videos still to watch (the stored count, else the full count).</summary>
    public int getRemainingRewarded() => DataCache.GetInt(remainingRewardedKey + name, rewardedCount);

    /// <summary>Sets the unlocked flag, playing the unlock animation; a new unlock is counted and may select the car.</summary>
    public void Unlock(bool u, bool select)
    {
        PlayUnlock(true);
        if (isUnlocked() == u)
            return;
        DataCache.CacheValue(u ? 1 : 0, unlockKey + name);
        if (select)
            Select();
        if (u && shopManager is { } shop)
        {
            shop.nbUnlocked += 1;
            shop.updateUnlockedBar();
            shop.UpdateShopCarUI(this);
            GameManager.Instance.uiManager?.CarUnlocked(this);
            // Unlocked out of the player's sight (a run's achievement): a new car to see, shown by the CARS button's dot.
            if (GameManager.InstanceOrNull is not { gameStatus: GameStatus.Shop })
                MarkToPlayUnlock();
        }
    }

    /// <summary>Makes this car the one the player drives, when it is unlocked and selectable.</summary>
    public void Select()
    {
        if (unlockType == UnlockType.PremiumPack || !isUnlocked() || shopManager is not { } shop)
            return;
        var previous = shop.playersCar;
        shop.playersCar = this;
        DataCache.CacheValue(name, ShopManager.selectedKey);
        if (previous is not null && previous != this)
            shop.UpdateShopCarUI(previous);
        shop.UpdateShopCarUI(this);
        GameManager.Instance.uiManager?.UpdateSelectedCar(this);
    }

    /// <summary>Starts the unlock animation and clears its pending flag; with <paramref name="updateMarker"/> one new car fewer is waiting to be seen.</summary>
    public void PlayUnlock(bool updateMarker)
    {
        if (animator is not null)
        {
            animator.Enabled = true;
            animator.SetTrigger(UnlockTrigger);
        }
        // Only a car that was counted as new (marked now, or stored as pending) counts one fewer: never below zero.
        bool counted = markedToPlayUnlock || ShouldAnimateUnlock();
        markedToPlayUnlock = false;
        DataCache.CacheValue(0, shouldAnimateUnlockKey + name);
        if (updateMarker && counted && shopManager is { } shop)
        {
            shop.newCarsToSee = Math.Max(0, shop.newCarsToSee - 1);
            shop.ShowNewMarker();
        }
    }

    /// <summary>Schedules the unlock animation: one more new car to see, the stored flag set, the animation when the
    /// catalogue is next on screen (at least 0.2 s later); until then the CARS button shows its new-cars dot.</summary>
    public void MarkToPlayUnlock()
    {
        markedToPlayUnlock = true;
        if (shopManager is { } shop)
        {
            shop.newCarsToSee += 1;
            shop.ShowNewMarker();
        }
        DataCache.CacheValue(1, shouldAnimateUnlockKey + name);
        if (GameManager.Instance is { IsDestroyed: false } gm)
            gm.StartRoutine(PlayMarkedUnlock());
    }

    private IEnumerator PlayMarkedUnlock()
    {
        if (!markedToPlayUnlock)
            yield break;
        yield return new WaitForSeconds(MarkDelay);
        // The new-cars dot stays on the CARS button until the player looks at the catalogue.
        while (!IsDestroyed && markedToPlayUnlock && GameManager.InstanceOrNull is { gameStatus: not GameStatus.Shop })
            yield return null;
        if (!IsDestroyed && markedToPlayUnlock)
            PlayUnlock(true);
    }

    /// <summary>The stored flag of a pending unlock animation.</summary>
    public bool ShouldAnimateUnlock() => DataCache.GetInt(shouldAnimateUnlockKey + name, 0) != 0;

    /// <summary>Hides the chains and the lock and stops the animator (the end of the unlock animation).</summary>
    public void HideChains()
    {
        chains?.SetActive(false);
        lockImg?.SetActive(false);
        if (animator is not null)
            animator.Enabled = false;
    }

    /// <summary>The named button of the tile, or null.</summary>
    public SceneObject? GetButton(string buttonName)
    {
        if (buttonName == "Select")
            return selectButton;
        if (buttonName == "Selected")
            return selectedButton;
        foreach (var b in otherButtons)
            if (b.Name == buttonName)
                return b;
        return null;
    }

    /// <summary>Shows only the named button of the tile.</summary>
    public void SetActiveButton(string buttonName)
    {
        selectButton?.SetActive(buttonName == "Select");
        selectedButton?.SetActive(buttonName == "Selected");
        foreach (var b in otherButtons)
            b.SetActive(b.Name == buttonName);
    }
}
