using Korrin.API.NET;
using Korrin.Libs.JSON;
using Korrin.Module.Cache;
using Korrin.Promises;
using Korrin.API;
using Korrin.Tools.NET;

namespace Korrin.Module.ShopOnline;

/// <summary>The online shop's calls to the API server: the catalogue, the player's products, buying, activating and using.</summary>
/// <remarks>
/// The whole catalogue is kept in the data cache for three hours (with and without ownership under their own keys), so
/// a second read within that time makes no call. A purchase, an activation or a use changes what the player owns: each
/// drops the cached catalogue with ownership, so the next read asks the server again.
/// </remarks>
public static class ShopAPI
{
    /// <summary>The data-cache key of the catalogue without ownership.</summary>
    public const string Key_AllProducts = "SHOP_ALLPRODUCT";

    /// <summary>The data-cache key of the catalogue with the player's ownership.</summary>
    public const string Key_AllProductsOwnership = "SHOP_ALLPRODUCT_OWNERSHIP";

    /// <summary>Lifetime of a cached catalogue, in <see cref="CacheTimeUnit"/>s.</summary>
    public const long CacheDuration = 3;

    /// <summary>Unit of <see cref="CacheDuration"/>.</summary>
    public const TIME_UNIT CacheTimeUnit = TIME_UNIT.Hours;

    /// <summary>The whole catalogue by category: from the data cache when read within three hours, else from the server (then kept).</summary>
    public static IPromise<Dictionary<string, List<T>>> GetAllProducts<T>(bool withOwnership) where T : Product, new()
    {
        string key = withOwnership ? Key_AllProductsOwnership : Key_AllProducts;
        if (DataCache.GetListedDictionary<T>(key, false) is { } cached)
            return Promise<Dictionary<string, List<T>>>.Resolved(cached);
        string route = "/shop/product/get/all" + (withOwnership ? "/ownership" : "");
        return Request.Post(route, null, true).Map(r =>
        {
            var dictionary = ReadDictionary<T>(r);
            DataCache.CacheListedDictionary(dictionary, key, CacheDuration, CacheTimeUnit, false);
            return dictionary;
        });
    }

    /// <summary>One product.</summary>
    public static IPromise<T> GetOneProduct<T>(string categoryId, string productId) where T : Product, new() =>
        Request.Post("/shop/product/get/one", Fields(categoryId, productId), true).Map(r =>
        {
            var product = new T();
            product.Init(Data(r).Has("product") ? Data(r)["product"].AsObject ?? JsonValue.NewObject() : JsonValue.NewObject());
            return product;
        });

    /// <summary>The products of a category.</summary>
    public static IPromise<List<T>> GetCategory<T>(string categoryId) where T : Product, new() =>
        Request.Post("/shop/product/get/category", Fields(categoryId, null), true).Map(ReadList<T>);

    /// <summary>The products of a category at a level.</summary>
    public static IPromise<List<T>> GetCategoryLevel<T>(string categoryId, int level) where T : Product, new()
    {
        var fields = Fields(categoryId, null);
        fields.Add("level", level);
        return Request.Post("/shop/product/get/category/level", fields, true).Map(ReadList<T>);
    }

    /// <summary>The player's products by category (not cached).</summary>
    public static IPromise<Dictionary<string, List<T>>> GetMine<T>() where T : Product, new() =>
        Request.Post("/shop/product/get/mine", null, true).Map(ReadDictionary<T>);

    /// <summary>The player's products of a category.</summary>
    public static IPromise<List<T>> GetMineCategory<T>(string categoryId) where T : Product, new() =>
        Request.Post("/shop/product/get/mine/category", Fields(categoryId, null), true).Map(ReadList<T>);

    /// <summary>The player's activated products of a category.</summary>
    public static IPromise<List<T>> GetMineCategoryActivated<T>(string categoryId) where T : Product, new() =>
        Request.Post("/shop/product/get/mine/category/activated", Fields(categoryId, null), true).Map(ReadList<T>);

    /// <summary>Buys a quantity of a product with coins ("coins") or in the store ("premium"); the answer as it came.</summary>
    public static IPromise<APIResponse> BuyProduct(Product product, TRANSACTION_TYPE type, int quantity)
    {
        ArgumentNullException.ThrowIfNull(product);
        var fields = Fields(product.CategoryId, product.ProductId);
        fields.Add("quantity", quantity);
        fields.Add("currency", type == TRANSACTION_TYPE.COINS ? "coins" : "premium");
        return Changing(Request.Post("/shop/product/buy", fields, true));
    }

    /// <summary>Activates an owned product; the answer as it came.</summary>
    public static IPromise<APIResponse> ActivateProduct(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        return Changing(Request.Post("/shop/product/activate", Fields(product.CategoryId, product.ProductId), true));
    }

    /// <summary>Uses one of an owned product; the answer as it came.</summary>
    public static IPromise<APIResponse> UseProduct(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        return Changing(Request.Post("/shop/product/use", Fields(product.CategoryId, product.ProductId), true));
    }

    /// <summary>The elements of data "product" (an array), each read as a <typeparamref name="T"/>, in order.</summary>
    public static List<T> ReadList<T>(APIResponse response) where T : Product, new()
    {
        var data = Data(response);
        return data.Has("product") ? Records<T>(data["product"]) : [];
    }

    /// <summary>The members of data "products" (an object), each a list of <typeparamref name="T"/>, in order.</summary>
    public static Dictionary<string, List<T>> ReadDictionary<T>(APIResponse response) where T : Product, new()
    {
        var data = Data(response);
        var dictionary = new Dictionary<string, List<T>>(StringComparer.Ordinal);
        if (!data.Has("products") || !data["products"].IsObject)
            return dictionary;
        var products = data["products"];
        var names = products.Keys;
        var values = products.Children;
        for (int i = 0; i < names.Count; i++)
            dictionary[names[i]] = Records<T>(values[i]);
        return dictionary;
    }

    private static List<T> Records<T>(JsonValue array) where T : Product, new()
    {
        var list = new List<T>();
        if (!array.IsArray)
            return list;
        foreach (var element in array.Children)
        {
            var record = new T();
            record.Init(element.AsObject ?? JsonValue.NewObject());
            list.Add(record);
        }
        return list;
    }

    // A call that changes what the player owns: once it succeeds, the catalogue cached with ownership is out of date.
    private static IPromise<APIResponse> Changing(IPromise<APIResponse> call) =>
        call.Map(r =>
        {
            DataCache.RemoveOne(Key_AllProductsOwnership);
            return r;
        });

    private static JsonValue Data(APIResponse response) => response.Data is { IsObject: true } data ? data : JsonValue.NewObject();

    private static JsonValue Fields(string? categoryId, string? productId)
    {
        var fields = JsonValue.NewObject();
        fields.Add("category_id", categoryId);
        fields.Add("product_id", productId);
        return fields;
    }
}
