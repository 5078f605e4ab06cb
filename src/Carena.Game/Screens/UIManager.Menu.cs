using Carena.Engine.Scene;
using Carena.Engine.UI;
using Korrin.Module.Language;

namespace Carena.Game;

public sealed partial class UIManager
{
    private readonly List<string> _ringCars = [];

    /// <summary>The player's name field in the menu.</summary>
    public InputField? nameInput;

    /// <summary>The menu's picture of the selected car.</summary>
    public CarPicture? selectedCar;

    /// <summary>The menu's ring of cars around the selected one.</summary>
    public CreateCarousel? carousel;

    internal CarouselView? CarouselView { get; set; }

    internal Text? SelectedCarName { get; set; }

    internal Text? MenuUnlockedText { get; set; }

    internal Image? MenuUnlockedBar { get; set; }

    /// <summary>The catalogue's names in the carousel's ring order.</summary>
    internal List<string> RingCars => _ringCars;

    /// <summary>Fills the name field: empty for the default name, else the stored name.</summary>
    public void UpdatePlayerName()
    {
        if (nameInput is null)
            return;
        var save = SaveManager.Instance;
        string n = save.GetPlayerName();
        nameInput.SetContentWithoutNotify(save.IsDefaultName(n) ? "" : n);
    }

    /// <summary>Shows a car as the menu's selected car and turns the carousel to it.</summary>
    public void UpdateSelectedCar(ShopCar sc)
    {
        ArgumentNullException.ThrowIfNull(sc);
        if (selectedCar is not null)
        {
            selectedCar.Look = sc.carImage;
            selectedCar.Tint = Engine.Rendering.Color.White;
        }
        if (SelectedCarName is not null)
            SelectedCarName.Content = sc.name.ToUpperInvariant();
        TurnCarouselTo(_ringCars.IndexOf(sc.name));
        RefreshCarouselLocks();
    }

    /// <summary>Scrolls the catalogue to the page that holds a car's tile.</summary>
    public void scrollToShopCar(ShopCar sc)
    {
        ArgumentNullException.ThrowIfNull(sc);
        if (shopScrollView is not { } view || sc.rectTransform is not { } rect)
            return;
        int page = view.PageOf(rect);
        if (page < 0)
            return;
        // A hidden catalogue has no page width yet: it opens on that page when it is next shown.
        if (view.PageCount == 0)
            _pendingShopPage = page;
        else
            view.GoToPage(page);
    }

    private int _pendingShopPage = -1;

    // The page asked for while the catalogue was hidden, now that it shows.
    private void ApplyPendingShopPage()
    {
        if (_pendingShopPage < 0 || shopScrollView is not { } view || view.PageCount == 0)
            return;
        view.GoToPage(_pendingShopPage, animate: false);
        _pendingShopPage = -1;
    }

    /// <summary>Does nothing (scene controls may be bound to it).</summary>
    public void showTutorial(bool b = true) => _ = b;

    /// <summary>Does nothing (scene controls may be bound to it).</summary>
    public void showAds(bool b) => _ = b;

    /// <summary>Writes the unlocked-cars count and bar on the menu's cars button.</summary>
    internal void ShowUnlockedCount(int unlocked, int total)
    {
        if (MenuUnlockedText is not null)
            MenuUnlockedText.Content = NumberText.Whole(unlocked) + " / " + NumberText.Whole(total);
        if (MenuUnlockedBar is not null)
            MenuUnlockedBar.FillAmount = total > 0 ? unlocked / (float)total : 0f;
        RefreshCarouselLocks();
    }

    /// <summary>Turns the menu's carousel to the next unlocked car in a direction (+1 right, -1 left) and selects it.</summary>
    public void TurnCarousel(int direction)
    {
        if (carousel is not { } ring || Game?.shopManager is not { } shop || _ringCars.Count == 0)
            return;
        for (int step = 0; step < _ringCars.Count; step++)
        {
            if (direction > 0)
                ring.rotateTheCarouselRight();
            else
                ring.rotateTheCarouselLeft();
            if (Car(shop, _ringCars[ring.ChosenObject]) is { } car && car.isUnlocked() && car.unlockType != UnlockType.PremiumPack)
            {
                car.Select();
                return;
            }
        }
    }

    // Turns the ring the short way until the chosen object is the given one.
    private void TurnCarouselTo(int index)
    {
        if (carousel is not { } ring || index < 0 || index >= ring.carouselObjects.Length)
            return;
        int n = ring.carouselObjects.Length;
        int forward = ((index - ring.ChosenObject) % n + n) % n;
        for (int i = 0; i < Math.Min(forward, n - forward); i++)
        {
            if (forward <= n - forward)
                ring.rotateTheCarouselRight();
            else
                ring.rotateTheCarouselLeft();
        }
    }

    private void RefreshCarouselLocks()
    {
        if (CarouselView is not { } view || Game?.shopManager is not { } shop)
            return;
        for (int i = 0; i < _ringCars.Count && i < view.Locked.Length; i++)
            view.Locked[i] = Car(shop, _ringCars[i]) is not { } car || !car.isUnlocked();
    }

    private static ShopCar? Car(ShopManager shop, string name)
    {
        foreach (var c in shop.shopCars)
            if (c.name == name)
                return c;
        return null;
    }
}
