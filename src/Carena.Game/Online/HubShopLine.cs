using System.Globalization;
using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;
using Korrin.Hub;
using Korrin.Module.Language;
using Korrin.Module.ShopOnline;
using Korrin.Promises;
using Korrin.Tools.Extensions;
using Korrin.Tools.Shop.Views;

namespace Carena.Game;

/// <summary>The game's line of the hub's shop: the product's icon, name, what it does and its price, what the player owns
/// of it, and its button.</summary>
/// <remarks>
/// <para>The button runs the line's tap (<see cref="ShopLine.OnClick"/>), so a second press while the purchase is on
/// its way is ignored. The purchase goes through the page (<see cref="ShopPage.Buy"/>): the server decides, the
/// line then shows what it answered, and the game takes it in (<see cref="ShopPurchases.Record"/>).</para>
/// <para>A car is bought once: once owned its button reads SELECT (SELECTED while it is the car the player drives) and
/// selects it in the game's catalogue. A boost is bought as often as wanted; the next run uses one.</para>
/// </remarks>
public sealed class HubShopLine : ShopLine
{
    private static readonly Color Back = Color.FromHex("#2B3548").WithAlpha(0.7f);
    private static readonly Color IconBack = Color.White.WithAlpha(0.08f);
    private static readonly Color Owned = Color.FromHex("#009E73");
    private static readonly Color Coin = HubScene.CoinColor;

    /// <summary>The line's template for the hub (a line per product).</summary>
    public static Template Template { get; } = new("HubShopLine", Build);

    /// <summary>The product shown, once given.</summary>
    public Product? Product { get; private set; }

    /// <summary>The product's icon.</summary>
    public Image? Icon;

    /// <summary>The product's name.</summary>
    public Text? NameText;

    /// <summary>The product's price in coins.</summary>
    public Text? PriceText;

    /// <summary>What the player owns of it (hidden while nothing).</summary>
    public Text? OwnedText;

    /// <summary>What the product does in the game.</summary>
    public Text? DescriptionText;

    /// <summary>The buy button (SELECT once a car is owned).</summary>
    public Button? BuyButton;

    /// <summary>The key the button's caption shows: "hub.shop.buy", "hub.shop.select" or "hub.shop.selected".</summary>
    public string ButtonKey { get; private set; } = "hub.shop.buy";

    /// <summary>True for a car the player owns: its button selects rather than buys.</summary>
    public bool OwnedCar => Product is { } p && p.Quantity > 0 && ShopPurchases.IsCar(p);

    /// <summary>How many purchases this line has started (one per press it took).</summary>
    public int Purchases { get; private set; }

    /// <inheritdoc/>
    public override void Init(Product product)
    {
        Product = product ?? throw new ArgumentNullException(nameof(product));
        if (NameText is not null)
        {
            if (product.NameLocale is { } key && LocalizedTranslate._instance?.Has(key) == true)
                LocalizedTextBehaviour.AddTo(NameText, key);
            else
                NameText.Content = product.Name ?? product.ProductId ?? "";
        }
        if (PriceText is not null)
            PriceText.Content = NumberText.Whole(product.PriceCoins);
        if (DescriptionText is not null)
        {
            string key = ShopPurchases.IsCar(product) ? "hub.shop.desc.car" : "hub.shop.desc." + product.ProductId;
            if (LocalizedTranslate._instance?.Has(key) == true)
                LocalizedTextBehaviour.AddTo(DescriptionText, key);
            else
                DescriptionText.Content = "";
        }
        ShopPurchases.Record(product);
        ShowOwned();
        product.GetIcon()
            .ThenInMainThread(sprite =>
            {
                if (Icon is { IsDestroyed: false } icon)
                {
                    icon.Sprite = sprite;
                    icon.Color = Color.White;
                }
            })
            .CatchInMainThread(e => World.Log.Error($"Error:the icon of {product.ProductId} could not be read: {e.Message}"))
            .Done(_ => { }, _ => { });
    }

    /// <inheritdoc/>
    public override IPromise<bool> CallbackOnClick()
    {
        if (Product is not { } product || SceneObject.GetComponentInParent<ShopPage>() is not { } page)
            return Promise<bool>.Resolved(false);
        if (OwnedCar)
        {
            // An owned car is not bought again: the press makes it the car the player drives.
            ShopPurchases.CarOf(product.ProductId)?.Select();
            ShowOwned();
            return Promise<bool>.Resolved(true);
        }
        Purchases++;
        return page.Buy(product).Map(bought =>
        {
            if (bought)
                ShopPurchases.Record(product);
                AnalyticsManager.Purchased(product.CategoryId ?? "", product.ProductId ?? "", product.PriceCoins);
            if (!IsDestroyed)
                ShowOwned();
            return bought;
        });
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        base.Start();
        BuyButton?.OnClick.AddListener(OnClick);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // The selected car can change under the hub (the menu's carousel): SELECT and SELECTED follow it.
        if (OwnedCar)
            ShowButton();
    }

    private void ShowOwned()
    {
        ShowButton();
        if (OwnedText is null || Product is null)
            return;
        int n = Product.Quantity;
        OwnedText.SceneObject.SetActive(n > 0);
        if (n == 1 || (n > 1 && ShopPurchases.IsCar(Product)))
            LocalizedTextBehaviour.AddTo(OwnedText, "hub.shop.owned");
        else if (n > 1)
            LocalizedTextBehaviour.AddTo(OwnedText, "hub.shop.owned_count", usesValue: true).setValue(NumberText.Whole(n));
    }

    private void ShowButton()
    {
        string key = !OwnedCar ? "hub.shop.buy"
            : ShopPurchases.CarOf(Product!.ProductId) is { } car && car.shopManager?.playersCar == car ? "hub.shop.selected"
            : "hub.shop.select";
        if (key == ButtonKey || BuyButton?.SceneObject.GetComponentInChildren<LocalizedTextBehaviour>(true) is not { } label)
            return;
        ButtonKey = key;
        label.SetKey(key);
    }

    // The line: a rounded back that takes no taps; only the buy button does.
    private static SceneObject Build(World world)
    {
        var o = new SceneObject(world, "HubShopLine");
        var rect = o.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(HubScene.ShopLineWidth, HubScene.ShopLineHeight);
        var back = o.AddComponent<Image>();
        back.Sprite = Sprite.Rounded(10f);
        back.Color = Back;
        back.RaycastTarget = false;
        var line = o.AddComponent<HubShopLine>();
        var left = new Vector2(0f, 0.5f);
        var right = new Vector2(1f, 0.5f);

        line.Icon = UIFactory.CreateQuietImage(rect, "Icon", IconBack, Sprite.Rounded(10f), left, new Vector2(56f, 56f), new Vector2(12f, 0f));
        line.NameText = Label(rect, "Name", 20f, TextAlignment.Left, left, new Vector2(420f, 30f), new Vector2(84f, 12f));
        line.DescriptionText = UIFactory.CreateText(rect, "Description", "", 14f, TextAlignment.Left, left,
            new Vector2(430f, 24f), new Vector2(84f, -16f));
        line.DescriptionText.Color = Color.White.WithAlpha(0.75f);
        line.DescriptionText.ShrinkToFit = true;
        line.OwnedText = Label(rect, "Owned", 16f, TextAlignment.Left, left, new Vector2(200f, 32f), new Vector2(520f, 0f));
        line.OwnedText.Color = Owned;
        line.OwnedText.SceneObject.SetActive(false);
        UIFactory.CreateQuietImage(rect, "Coin", Coin, Sprite.Circle, right, new Vector2(24f, 24f), new Vector2(-186f, 0f));
        line.PriceText = Label(rect, "Price", 22f, TextAlignment.Right, right, new Vector2(120f, 40f), new Vector2(-218f, 0f));
        line.PriceText.Color = Coin;

        // A line's button is not the page's one accent action (every line has one): the side fill with an accent
        // caption, as the settings' toggles.
        var buy = UIFactory.CreateButton(rect, "BuyButton", "BUY", UIStyle.SideFill, 22f);
        buy.GetComponent<RectTransform>()!.Place(right, new Vector2(150f, 48f), new Vector2(-12f, 0f));
        var label = buy.SceneObject.GetComponentInChildren<Text>(true)!;
        label.Color = UIFactory.AccentColor;
        label.Shadow = false;
        label.RaycastTarget = false;
        LocalizedTextBehaviour.AddTo(label, "hub.shop.buy");
        line.BuyButton = buy;
        return o;
    }

    private static Text Label(RectTransform parent, string name, float size, TextAlignment align, Vector2 anchor, Vector2 box, Vector2 at) =>
        UIFactory.CreateText(parent, name, "", size, align, anchor, box, at, bold: true);
}
