using System.Collections;
using Carena.Engine.Routines;
using Carena.Engine.Scene;
using Korrin.Module.Cache;
using Korrin.Promises;
using Korrin.Tools.Engine;
using Korrin.Tools.NET;

namespace Korrin.Module.ShopOnline;

/// <summary>The shop's catalogue of one product type, loaded once per world: empty, then loading, then ready.</summary>
/// <remarks>
/// Its first use starts the catalogue routine: when the application's version differs from the one stored under
/// "AssetVersion", the asset-bundle cache on disk is emptied and the version stored; a frame later the whole
/// catalogue with the player's ownership is read (<see cref="ShopAPI.GetAllProducts{T}"/>). A failed read leaves
/// the catalogue empty and <see cref="isReady"/> false; <see cref="Failure"/> says why.
/// </remarks>
public sealed class ShopManager<T> where T : Product, new()
{
    /// <summary>The data-cache key of the application version the bundle cache was last emptied for.</summary>
    public const string AssetVersionKey = "AssetVersion";

    private static readonly WaitForSeconds CachePoll = new(0.01f);

    private ShopManager()
    {
    }

    /// <summary>The current world's manager of this product type, created (and its catalogue routine started) on first use.</summary>
    public static ShopManager<T> Instance => World.Current.Services.GetOrAdd(static _ => Create());

    private static ShopManager<T> Create()
    {
        var manager = new ShopManager<T>();
        MainThreadExecutor.executeCoroutine(manager.TestActualVersion());
        return manager;
    }

    /// <summary>The manager of the current world, or null before its first use.</summary>
    public static ShopManager<T>? _instance => World.CurrentOrNull?.Services.Find<ShopManager<T>>();

    /// <summary>True once the catalogue has been read.</summary>
    public bool isReady { get; private set; }

    /// <summary>Why the catalogue could not be read, or null.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>True while the catalogue is being read (neither ready nor failed).</summary>
    public bool IsLoading => !isReady && Failure is null;

    /// <summary>The catalogue, by category key in the server's order.</summary>
    public Dictionary<string, List<T>> CategorizedProducts { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>Activated products by category: created empty, left to the game.</summary>
    public Dictionary<string, List<T>> ActivatedCategorizedProducts { get; } = new(StringComparer.Ordinal);

    /// <summary>Starts the current world's manager (only touches <see cref="Instance"/>).</summary>
    public static void Init() => _ = Instance;

    /// <summary>Every product's asset bundle, in catalogue order; rejected as soon as one record or download fails.</summary>
    public IPromise<IReadOnlyList<AssetBundle>> PreloadAllAssetBundles()
    {
        var downloads = new List<IPromise<AssetBundle>>();
        try
        {
            foreach (var list in CategorizedProducts.Values)
                foreach (var product in list)
                    downloads.Add(product.GetAsset<ShopAsset>().AssetBundle);
        }
        catch (Exception e)
        {
            return Promise<IReadOnlyList<AssetBundle>>.Rejected(e);
        }
        return Promise<AssetBundle>.All(downloads);
    }

    private IEnumerator TestActualVersion()
    {
        while (!WebRequest.IsBundleCacheReady && !DataCache.IsInitiliazed)
            yield return CachePoll;
        string? stored = DataCache.GetString(AssetVersionKey, null, false);
        string? version = KorrinKit.Current.Options.Version();
        if (stored is null || stored != version)
        {
            WebRequest.ClearBundleCache();
            DataCache.CacheValue(version, AssetVersionKey, -1, TIME_UNIT.Seconds, false);
        }
        yield return null;
        ShopAPI.GetAllProducts<T>(true).Done(catalogue =>
        {
            CategorizedProducts = catalogue;
            isReady = true;
        }, e => Failure = e);
    }
}
