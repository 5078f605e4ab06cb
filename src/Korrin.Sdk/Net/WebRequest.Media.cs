using System.Collections;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Carena.Engine.Rendering;
using Carena.Engine.Routines;
using Carena.Engine.Scene;
using Korrin.API.NET;
using Korrin.Promises;
using Korrin.Tools.Engine;
using StbImageSharp;

namespace Korrin.Tools.NET;

public static partial class WebRequest
{
    /// <summary>The bundle version asked for: a bundle once stored on disk under its address is reused by later runs.</summary>
    public const int BundleVersion = 0;

    private static readonly WaitForSeconds BundleCachePoll = new(0.01f);

    /// <summary>Bundles loaded in the current world, by address; entries are only added.</summary>
    public static Dictionary<string, AssetBundle> dict => BundleState.Of(World.Current).Bundles;

    /// <summary>Largest bundle read, in bytes (the kit's options).</summary>
    public static long MaxBundleBytes => Kit.Options.MaxBundleBytes;

    /// <summary>The folder bundles are kept in between runs (the kit's options), or null to keep them in memory only.</summary>
    public static string? BundleCacheFolder => Kit.Options.BundleCacheFolder;

    /// <summary>True when the on-disk bundle cache can be used (its folder exists or can be made, or there is none).</summary>
    public static bool IsBundleCacheReady => IsCacheFolderReady(Kit);

    private static bool IsCacheFolderReady(KorrinKit kit)
    {
        string? folder = kit.Options.BundleCacheFolder;
        if (folder is null)
            return true;
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Downloads a PNG or JPEG image into a sprite of the whole texture with its pivot at the lower-left corner.</summary>
    /// <remarks>A failed download or an image that cannot be decoded rejects with a <see cref="KorrinError"/> of code -1.</remarks>
    public static IPromise<Sprite> DownloadSprite(string url)
    {
        var promise = new Promise<Sprite>();
        MainThreadExecutor.executeCoroutine(SpriteRoutine(Kit, url, promise));
        return promise;
    }

    /// <summary>Loads a bundle: from this run's memory, from the disk cache by address and version, or from the network.</summary>
    public static IPromise<AssetBundle> DownloadAssetBundle(string url)
    {
        var promise = new Promise<AssetBundle>();
        MainThreadExecutor.executeCoroutine(BundleRoutine(Kit, url, promise));
        return promise;
    }

    /// <summary>Empties the on-disk bundle cache: every bundle kept between runs is fetched again when next asked for.</summary>
    /// <remarks>Bundles already loaded in this world stay in memory. A file that cannot be deleted is left for the next clear.</remarks>
    /// <returns>The number of bundle files deleted.</returns>
    public static int ClearBundleCache()
    {
        string? folder = Kit.Options.BundleCacheFolder;
        if (folder is null || !Directory.Exists(folder))
            return 0;
        int deleted = 0;
        // Only the cache's own names: a hash of the address, the version, ".zip".
        foreach (string file in Directory.EnumerateFiles(folder, "*_v*.zip"))
        {
            try
            {
                File.Delete(file);
                deleted++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // In use or protected: the next clear tries again.
            }
        }
        return deleted;
    }

    /// <summary>The file a bundle address and version are kept in (a hash of the address, never the address itself).</summary>
    public static string? BundleCachePath(string url, int version) => BundleCachePath(Kit, url, version);

    private static string? BundleCachePath(KorrinKit kit, string url, int version)
    {
        string? folder = kit.Options.BundleCacheFolder;
        if (folder is null)
            return null;
        string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)));
        return Path.Combine(folder, hash + "_v" + version.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".zip");
    }

    /// <summary>
    /// The address to fetch: one relative to the server's root ("/pictures/..."), as the API server answers
    /// picture addresses unless it knows its public address, is taken on the API server the kit calls now, so a
    /// catalogue cached from an earlier start of a server on another port still shows its pictures.
    /// </summary>
    internal static string Resolve(KorrinKit kit, string url)
    {
        if (url is null || !url.StartsWith('/') || url.StartsWith("//", StringComparison.Ordinal))
            return url!;
        string? server = Korrin.API.RequestState.Of(kit.World).ServerUrl;
        return server is null ? url : server.TrimEnd('/') + url;
    }

    private static IEnumerator SpriteRoutine(KorrinKit kit, string url, Promise<Sprite> promise)
    {
        url = Resolve(kit, url);
        var transfer = new HttpTransfer();
        try
        {
            _ = transfer.RunAsync(kit.Client, new HttpRequestMessage(HttpMethod.Get, url), kit.Options.MaxImageBytes, DecodeImage);
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException)
        {
            transfer.Finish(null, e);
        }
        while (!transfer.Done)
            yield return null;
        if (transfer.Error is not null || transfer.Product is not ImageResult image)
        {
            promise.TryReject(new KorrinError(ERROR_STATUS.UNKNOWN_ERROR, transfer.Error?.Message ?? "The image could not be read."));
            yield break;
        }
        var texture = new Texture2D(image.Width, image.Height, image.Data);
        var rect = new Bounds2D(Vector2.Zero, new Vector2(image.Width, image.Height));
        promise.TryResolve(Sprite.Create(texture, rect, Vector2.Zero));
    }

    private static void DecodeImage(HttpTransfer t)
    {
        try
        {
            t.Product = ImageResult.FromMemory(t.Body!, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new WebRequestException("The downloaded image is not a PNG or JPEG picture: " + e.Message, e);
        }
    }

    private static IEnumerator BundleRoutine(KorrinKit kit, string url, Promise<AssetBundle> promise)
    {
        while (!IsCacheFolderReady(kit))
            yield return BundleCachePoll;
        var dict = BundleState.Of(kit.World).Bundles;
        if (dict.TryGetValue(url, out var known))
        {
            promise.TryResolve(known);
            yield break;
        }
        string? path = BundleCachePath(kit, url, BundleVersion);
        var transfer = new HttpTransfer();
        if (path is not null && File.Exists(path))
            _ = Task.Run(() => ReadCachedBundle(kit, url, path, transfer));
        else
            StartBundleDownload(kit, url, path, transfer);
        while (!transfer.Done)
            yield return null;
        if (transfer.Product is not AssetBundle bundle)
        {
            promise.TryReject(transfer.Error ?? new WebRequestException("The bundle could not be loaded."));
            yield break;
        }
        foreach (string refused in bundle.RefusedEntries)
            kit.World.Log.Error($"Error:the bundle {url} holds the entry '{refused}' outside the archive; it was refused.");
        // Overlapping loads of one address: the first to finish is kept, every caller gets that one.
        if (dict.TryGetValue(url, out var first))
            bundle = first;
        else
            dict[url] = bundle;
        promise.TryResolve(bundle);
    }

    private static void StartBundleDownload(KorrinKit kit, string url, string? path, HttpTransfer transfer)
    {
        url = Resolve(kit, url);
        try
        {
            _ = transfer.RunAsync(kit.Client, new HttpRequestMessage(HttpMethod.Get, url), kit.Options.MaxBundleBytes, t => OpenDownloadedBundle(url, path, t));
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException)
        {
            transfer.Finish(null, new WebRequestException("Not a usable address: " + e.Message, 0, e));
        }
    }

    private static void OpenDownloadedBundle(string url, string? path, HttpTransfer t)
    {
        AssetBundle bundle;
        try
        {
            bundle = AssetBundle.FromZip(url, t.Body!);
        }
        catch (InvalidDataException e)
        {
            throw new WebRequestException("The downloaded bundle is not a usable archive: " + e.Message, e);
        }
        t.Product = bundle;
        if (path is null)
            return;
        try
        {
            // Written whole to a temporary file and renamed, so a later run never finds half a bundle.
            string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            try
            {
                File.WriteAllBytes(temp, t.Body!);
                File.Move(temp, path, overwrite: true);
            }
            finally
            {
                if (File.Exists(temp))
                    File.Delete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The bundle is usable from memory; only the disk copy is missing.
        }
    }

    private static void ReadCachedBundle(KorrinKit kit, string url, string path, HttpTransfer transfer)
    {
        try
        {
            transfer.Finish(AssetBundle.FromZip(url, File.ReadAllBytes(path)), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // A damaged copy on disk is dropped and the bundle fetched again.
            try
            {
                File.Delete(path);
            }
            catch (Exception f) when (f is IOException or UnauthorizedAccessException)
            {
                // Left for the next run to overwrite.
            }
            StartBundleDownload(kit, url, path, transfer);
        }
    }
}
