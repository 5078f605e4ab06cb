using Carena.Engine.Scene;
using Carena.Engine.Rendering;
using Korrin.Promises;
using Korrin.Tools.NET;

namespace Korrin.API;

/// <summary>Downloads pictures as sprites (kept in memory by address for the run) and asset bundles; builds Facebook picture addresses.</summary>
/// <remarks>One per world, shared by the SDK and the pictures asked for before it starts (<see cref="Current"/>).</remarks>
public sealed class Media
{
    /// <summary>The current world's downloader, made on first use.</summary>
    internal static Media Current => World.Current.Services.GetOrAdd(static _ => new Media());

    /// <summary>Pictures already downloaded in this run, by address; never trimmed.</summary>
    public readonly Dictionary<string, Sprite> cachedImages = new(StringComparer.Ordinal);

    /// <summary>A picture as a sprite: from memory when this run has it, else downloaded and kept.</summary>
    /// <remarks>A failed download rejects with the download's error (code -1) and keeps nothing.</remarks>
    public IPromise<Sprite> DownloadSprite(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (cachedImages.TryGetValue(url, out var known))
            return Promise<Sprite>.Resolved(known);
        var result = new Promise<Sprite>();
        WebRequest.DownloadSprite(url).Then(sprite =>
        {
            CacheImage(url, sprite);
            result.TryResolve(sprite);
        }, e => result.TryReject(e));
        return result;
    }

    /// <summary>A profile picture: the same as <see cref="DownloadSprite"/>.</summary>
    public IPromise<Sprite> DownloadProfilePicture(string url) => DownloadSprite(url);

    /// <summary>The large Facebook profile picture of a Facebook user.</summary>
    /// <remarks>The identifier is escaped into one path segment, so an identifier can never reach another address.</remarks>
    public IPromise<Sprite> DownloadProfilePictureFacebook(string facebookId)
    {
        ArgumentNullException.ThrowIfNull(facebookId);
        string graph = KorrinKit.Current.Options.FacebookGraphUrl;
        return DownloadSprite(graph.TrimEnd('/') + "/" + Uri.EscapeDataString(facebookId) + "/picture?type=large");
    }

    /// <summary>An asset bundle by address (the web request layer's memory, disk cache or download).</summary>
    public IPromise<AssetBundle> DownloadAssetBundle(string url) => WebRequest.DownloadAssetBundle(url);

    /// <summary>Keeps a sprite for an address that has none yet; otherwise nothing changes.</summary>
    public void CacheImage(string url, Sprite? sprite)
    {
        if (url is not null && sprite is not null)
            cachedImages.TryAdd(url, sprite);
    }

    /// <summary>Forgets an address's sprite, so its next request downloads it again.</summary>
    public void RemoveImage(string url)
    {
        if (url is not null)
            cachedImages.Remove(url);
    }
}
