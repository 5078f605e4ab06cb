using System.Collections;
using System.Globalization;
using Carena.Engine.Scene;
using Carena.Engine.UI;
using Korrin.API;
using Korrin.API.NET;
using Korrin.Libs.JSON;
using Korrin.Module.Language;
using Korrin.Module.ShopOnline;
using Korrin.Promises;
using Korrin.Tools.Engine;
using Korrin.Tools.Extensions;
using Korrin.Tools.Shop.Views;

namespace Korrin.Hub;

/// <summary>The hub's shop page: the server's products by category, one line each (the game's line type), and the
/// player's coins.</summary>
/// <remarks>
/// <para>
/// The catalogue is the world's <see cref="ShopManager{T}"/> of <see cref="Product"/>s; the coins are read from the
/// player's profile when the page starts and follow each purchase's answer. A line buys through <see cref="Buy"/>:
/// the server decides, and a refused purchase (too few coins, or any other error) shows the refusal on the page's
/// notice line and changes nothing.
/// </para>
/// <para>Every text goes through the translation table: "hub.shop." keys, a category's "hub.shop.category." + its id,
/// a product's name by its "name_locale" key (the server's name when the table has no such key).</para>
/// </remarks>
public class ShopPage : AbstractPage
{
    /// <summary>The key of the message shown when the catalogue cannot be read.</summary>
    public const string FailedKey = "hub.shop.failed";

    /// <summary>The key of the notice of a purchase refused for coins.</summary>
    public const string NotEnoughCoinsKey = "hub.shop.not_enough_coins";

    /// <summary>The key of the notice of a purchase refused for another reason.</summary>
    public const string RefusedKey = "hub.shop.refused";

    /// <summary>The key of the notice of a purchase made.</summary>
    public const string BoughtKey = "hub.shop.bought";

    /// <summary>The key of a category's heading: this prefix and the category's id.</summary>
    public const string CategoryKeyPrefix = "hub.shop.category.";

    /// <summary>The builder that fills the categories' areas with lines (scene data).</summary>
    public ShopBuilder? Builder;

    /// <summary>The scroll list's content, where the categories go (scene data).</summary>
    public RectTransform? List;

    /// <summary>The template of a category: a heading text "Title" and an area "Lines" for its lines (scene data).</summary>
    public Carena.Engine.Scene.Template? CategoryTemplate;

    /// <summary>The coins shown (scene data).</summary>
    public Text? CoinsText;

    /// <summary>The line that tells how the last purchase went (scene data).</summary>
    public Text? Notice;

    /// <summary>The player's coins, once read (null before).</summary>
    public int? Coins { get; private set; }

    /// <summary>True once the lines are made.</summary>
    public bool Filled { get; private set; }

    /// <summary>The key of the notice shown, or null.</summary>
    public string? NoticeKey { get; private set; }

    /// <inheritdoc/>
    public override string Name => "Shop";

    /// <inheritdoc/>
    public override void AfterInit()
    {
        Loader?.SetActive(true);
        LoadCoins();
        var manager = ShopManager<Product>.Instance;
        MainThreadExecutor.executeCoroutine(WaitForCatalogue(manager));
    }

    /// <summary>Buys one of a product with coins; resolves true when bought, false when refused (never rejects).</summary>
    /// <remarks>On success the product takes the server's record of it (its quantity owned) and the coins the answer's.</remarks>
    public IPromise<bool> Buy(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        var result = new Promise<bool>();
        ShopAPI.BuyProduct(product, TRANSACTION_TYPE.COINS, 1)
            .ThenInMainThread(r =>
            {
                var data = r.Data is { IsObject: true } d ? d : JsonValue.NewObject();
                if (data.Has("product") && data["product"].IsObject)
                    product.Init(data["product"]);
                if (data.Has("coins") && data["coins"].IsNumber)
                    SetCoins(data["coins"].AsInt);
                World.Log.Info($"The shop bought {product.ProductId}: {Coins?.ToString(CultureInfo.InvariantCulture) ?? "?"} coins left.");
                if (this.Alive())
                    ShowNotice(BoughtKey);
                result.TryResolve(true);
            })
            .CatchInMainThread(e =>
            {
                // Not enough coins is the player's own refusal, not a fault: information, not an error.
                if (e is KorrinError { code: ERROR_STATUS.NOT_ENOUGH_COINS })
                    World.Log.Info($"The shop did not buy {product.ProductId}: not enough coins.");
                else
                    World.Log.Error($"Error:the shop could not buy {product.ProductId}: {e.Message}");
                if (this.Alive())
                    ShowNotice(e is KorrinError { code: ERROR_STATUS.NOT_ENOUGH_COINS } ? NotEnoughCoinsKey : FailureKey(e, RefusedKey));
                result.TryResolve(false);
            })
            .Done(_ => { }, _ => { });
        return result;
    }

    /// <summary>Shows the coins.</summary>
    public void SetCoins(int coins)
    {
        Coins = coins;
        if (CoinsText is { IsDestroyed: false } text)
            text.Content = NumberText.Whole(coins);
    }

    /// <summary>Shows the translation of a key on the notice line.</summary>
    public void ShowNotice(string key)
    {
        NoticeKey = key;
        if (Notice is not { IsDestroyed: false } notice)
            return;
        notice.SceneObject.SetActive(true);
        LocalizedTextBehaviour.AddTo(notice, key);
    }

    private void LoadCoins()
    {
        void Reload()
        {
            if (!this.Alive() || SDK.Instance.Account is not { } account)
                return;
            account.ReloadMyself()
                .ThenInMainThread(user =>
                {
                    World.Log.Info($"The hub's shop shows {user.Coins.ToString(CultureInfo.InvariantCulture)} coins.");
                    if (this.Alive())
                        SetCoins(user.Coins);
                })
                .CatchInMainThread(e => World.Log.Error("Error:the shop could not read the coins: " + e.Message))
                .Done(_ => { }, _ => { });
        }
        if (SDK.Instance.Starting is { } starting)
            starting.ThenInMainThread(_ => Reload()).Done(_ => { }, _ => { });
        else
            Reload();
    }

    private IEnumerator WaitForCatalogue(ShopManager<Product> manager)
    {
        while (manager.IsLoading && this.Alive())
            yield return null;
        if (!this.Alive())
            yield break;
        Loader?.SetActive(false);
        if (manager.Failure is { } failure)
        {
            World.Log.Error("Error:the shop could not read its catalogue: " + failure.Message);
            ShowMessage(FailureKey(failure, FailedKey));
            yield break;
        }
        Fill(manager);
    }

    private void Fill(ShopManager<Product> manager)
    {
        if (Builder is { } builder && List is { } list && CategoryTemplate is { } template)
        {
            builder.contentsPerCategories.Clear();
            foreach (var (id, products) in manager.CategorizedProducts)
            {
                var category = World.Instantiate(template, list.Transform);
                if (category.Transform.Find("Title")?.SceneObject.GetComponent<Text>() is { } title)
                {
                    string key = CategoryKeyPrefix + id;
                    if (LocalizedTranslate._instance?.Has(key) == true)
                        LocalizedTextBehaviour.AddTo(title, key);
                    else
                        title.Content = (products.Count > 0 ? JsonFields.Text(products[0].Category, "name") : null) ?? id;
                }
                builder.contentsPerCategories.Add(category.Transform.Find("Lines") ?? category.Transform);
            }
            builder.Init(manager);
        }
        int owned = manager.CategorizedProducts.Values.Sum(l => l.Count(p => p.Quantity > 0));
        int count = manager.CategorizedProducts.Values.Sum(l => l.Count);
        World.Log.Info($"The hub's shop shows {count} products in {manager.CategorizedProducts.Count} categories, {owned} owned.");
        Filled = true;
    }
}
