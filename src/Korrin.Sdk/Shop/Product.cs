using System.Globalization;
using Carena.Engine.Rendering;
using Korrin.API;
using Korrin.API.NET;
using Korrin.Libs.JSON;
using Korrin.Promises;

namespace Korrin.Module.ShopOnline;

/// <summary>A product of the online shop as the server describes it; a game's product types derive from it.</summary>
/// <remarks>
/// The owned quantity is read from "quatity", the member the server sends, and written as "quantity"; a record
/// read back from the data cache finds it under "quantity" when "quatity" is absent, so a cached catalogue keeps
/// what the player owns.
/// </remarks>
public class Product : JSONBasedClass
{
    /// <summary>The category's identifier ("category_id").</summary>
    public string? CategoryId { get; set; }

    /// <summary>The product's identifier ("product_id").</summary>
    public string? ProductId { get; set; }

    /// <summary>The product's level ("level").</summary>
    public int Level { get; set; }

    /// <summary>The promotion, in percent ("promotion").</summary>
    public int Promotion { get; set; }

    /// <summary>The address of its icon ("icon_url").</summary>
    public string? IconURL { get; set; }

    /// <summary>The translation key of its name ("name_locale").</summary>
    public string? NameLocale { get; set; }

    /// <summary>Its name ("name").</summary>
    public string? Name { get; set; }

    /// <summary>Its downloadable assets per platform ("assets"), with "product_id" added when read.</summary>
    public JsonValue Assets { get; set; } = JsonValue.NewObject();

    /// <summary>Its price in coins ("price_coins").</summary>
    public int PriceCoins { get; set; }

    /// <summary>Its price in the store ("price_app").</summary>
    public int PriceApp { get; set; }

    /// <summary>Its category's record ("category").</summary>
    public JsonValue Category { get; set; } = JsonValue.NewObject();

    /// <summary>How many the player owns (read from "quatity").</summary>
    public int Quantity { get; set; }

    /// <summary>Whether the player activated it ("activated").</summary>
    public bool Activated { get; set; }

    /// <summary>The category's identifier followed directly by the product's.</summary>
    public string CategoryProductId => CategoryId + ProductId;

    /// <summary>The category's identifier, the level in decimal, then the product's identifier.</summary>
    public string CategoryLevelProductId => CategoryId + Level.ToString(CultureInfo.InvariantCulture) + ProductId;

    /// <summary>Reads the members in the order of the table, then adds "product_id" to <see cref="Assets"/>.</summary>
    public virtual void Init(JsonValue json)
    {
        json = json is not null && json.IsObject ? json : JsonValue.NewObject();
        CategoryId = JsonFields.Text(json, "category_id");
        ProductId = JsonFields.Text(json, "product_id");
        Level = JsonFields.Int(json, "level");
        Promotion = JsonFields.Int(json, "promotion");
        IconURL = JsonFields.Text(json, "icon_url");
        NameLocale = JsonFields.Text(json, "name_locale");
        Name = JsonFields.Text(json, "name");
        Assets = ObjectOf(json, "assets");
        PriceCoins = JsonFields.Int(json, "price_coins");
        PriceApp = JsonFields.Int(json, "price_app");
        Category = ObjectOf(json, "category");
        Quantity = json.Has("quatity") ? JsonFields.Int(json, "quatity") : JsonFields.Int(json, "quantity");
        Activated = JsonFields.Bool(json, "activated");
        Assets.Add("product_id", ProductId);
    }

    /// <summary>All thirteen members in the order of the table, the quantity as "quantity".</summary>
    public virtual JsonValue ToJSON()
    {
        var json = JsonValue.NewObject();
        json.Add("category_id", CategoryId);
        json.Add("product_id", ProductId);
        json.Add("level", Level);
        json.Add("promotion", Promotion);
        json.Add("icon_url", IconURL);
        json.Add("name_locale", NameLocale);
        json.Add("name", Name);
        json.Add("assets", Assets);
        json.Add("price_coins", PriceCoins);
        json.Add("price_app", PriceApp);
        json.Add("category", Category);
        json.Add("quantity", Quantity);
        json.Add("activated", Activated);
        return json;
    }

    /// <summary>Not supported.</summary>
    /// <exception cref="NotImplementedException">Always.</exception>
    public string? GetPageIndex(string pageIndexKey) => throw new NotImplementedException();

    /// <summary>The icon as a sprite (downloaded once per run); rejected with NETWORK_ERROR when there is no address.</summary>
    public IPromise<Sprite> GetIcon()
    {
        if (string.IsNullOrEmpty(IconURL))
            return Promise<Sprite>.Rejected(new KorrinError(ERROR_STATUS.NETWORK_ERROR, "No icon url was found."));
        return Media.Current.DownloadSprite(IconURL);
    }

    /// <summary>A new asset record of type <typeparamref name="A"/> read from <see cref="Assets"/>.</summary>
    public A GetAsset<A>() where A : ShopAsset, new()
    {
        var asset = new A();
        asset.Init(Assets);
        return asset;
    }

    /// <summary>A new record of type <typeparamref name="C"/> read from <see cref="Category"/>.</summary>
    public C GetCategory<C>() where C : JSONBasedClass, new()
    {
        var category = new C();
        category.Init(Category);
        return category;
    }

    private static JsonValue ObjectOf(JsonValue json, string key) =>
        json.Has(key) && json[key].IsObject ? json[key] : JsonValue.NewObject();

    /// <inheritdoc/>
    public override string ToString() =>
        $"[Product: {CategoryId}/{ProductId}, Level={Level}, PriceCoins={PriceCoins}, Quantity={Quantity}, Activated={Activated}]";
}
