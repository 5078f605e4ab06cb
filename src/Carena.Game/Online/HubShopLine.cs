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

/// <summary>The game's line of the hub's shop: the product's icon, name and price, what the player owns of it, and its
/// buy button.</summary>
/// <remarks>
/// The buy button runs the line's tap (<see cref="ShopLine.OnClick"/>), so a second press while the purchase is on
/// its way is ignored. The purchase goes through the page (<see cref="ShopPage.Buy"/>): the server decides, the
/// line then shows what it answered.
/// </remarks>
public sealed class HubShopLine : ShopLine
{
    private static readonly Color Back = Color.FromHex("#2B3548").WithAlpha(0.7f);
    private static readonly Color IconBack = Color.White.WithAlpha(0.08f);
    private static readonly Color Owned = Color.FromHex("#009E73");
    private static readonly Color Coin = HubScene.CoinColor;
    private static readonly Color OnAccent = Color.FromHex("#10151F");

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

    /// <summary>The buy button.</summary>
    public Button? BuyButton;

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
            PriceText.Content = product.PriceCoins.ToString("N0", CultureInfo.InvariantCulture);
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
        Purchases++;
        return page.Buy(product).Map(bought =>
        {
            if (bought)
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

    private void ShowOwned()
    {
        if (OwnedText is null || Product is null)
            return;
        int n = Product.Quantity;
        OwnedText.SceneObject.SetActive(n > 0);
        if (n == 1)
            LocalizedTextBehaviour.AddTo(OwnedText, "hub.shop.owned");
        else if (n > 1)
            LocalizedTextBehaviour.AddTo(OwnedText, "hub.shop.owned_count", usesValue: true).setValue(n);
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
        line.NameText = Label(rect, "Name", 20f, TextAlignment.Left, left, new Vector2(420f, 40f), new Vector2(84f, 0f));
        line.OwnedText = Label(rect, "Owned", 16f, TextAlignment.Left, left, new Vector2(200f, 32f), new Vector2(520f, 0f));
        line.OwnedText.Color = Owned;
        line.OwnedText.SceneObject.SetActive(false);
        UIFactory.CreateQuietImage(rect, "Coin", Coin, Sprite.Circle, right, new Vector2(24f, 24f), new Vector2(-186f, 0f));
        line.PriceText = Label(rect, "Price", 22f, TextAlignment.Right, right, new Vector2(120f, 40f), new Vector2(-218f, 0f));
        line.PriceText.Color = Coin;

        var buy = UIFactory.CreateButton(rect, "BuyButton", "BUY", UIFactory.AccentColor, 22f);
        buy.GetComponent<RectTransform>()!.Place(right, new Vector2(150f, 48f), new Vector2(-12f, 0f));
        var label = buy.SceneObject.GetComponentInChildren<Text>(true)!;
        label.Color = OnAccent;
        label.Shadow = false;
        label.RaycastTarget = false;
        LocalizedTextBehaviour.AddTo(label, "hub.shop.buy");
        line.BuyButton = buy;
        return o;
    }

    private static Text Label(RectTransform parent, string name, float size, TextAlignment align, Vector2 anchor, Vector2 box, Vector2 at) =>
        UIFactory.CreateText(parent, name, "", size, align, anchor, box, at, bold: true);
}
