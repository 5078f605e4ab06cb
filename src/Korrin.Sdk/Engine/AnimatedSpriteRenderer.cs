using Carena.Engine.Scene;
using Korrin.Promises;
using Korrin.Tools.Extensions;
using Korrin.Tools.NET;

namespace Korrin.Module.ShopOnline;

/// <summary>The base of components that draw animations from a downloaded asset bundle: a subclass says which bundle.</summary>
/// <remarks>
/// A subclass overrides <see cref="InitAnimations"/> (typically <c>WebRequest.DownloadAssetBundle</c> of its address);
/// <see cref="LoadAnimations"/> waits for that bundle, keeps it and marks the component ready. Until then, and for
/// names the bundle lacks, the lookups give nothing.
/// </remarks>
public class AnimatedSpriteRenderer : Component
{
    /// <summary>The bundle the animations come from, once it has arrived.</summary>
    public AssetBundle? bundle;

    /// <summary>True once the bundle has arrived.</summary>
    public bool isReady { get; private set; }

    /// <summary>The bundle of this component's animations; a subclass must supply it.</summary>
    /// <exception cref="NotImplementedException">The base names no bundle.</exception>
    public virtual IPromise<AssetBundle> InitAnimations() =>
        throw new NotImplementedException("An animated sprite renderer must say which asset bundle its animations come from.");

    /// <summary>Loads the bundle of <see cref="InitAnimations"/>: resolves with true once it has arrived; a failure
    /// (also the base's missing bundle) rejects.</summary>
    public IPromise<bool> LoadAnimations()
    {
        var done = new Promise<bool>();
        IPromise<AssetBundle> loading;
        try
        {
            loading = InitAnimations();
        }
        catch (Exception e)
        {
            done.Reject(e);
            return done;
        }
        loading.Then(b =>
        {
            bundle = b;
            isReady = true;
            done.TryResolve(true);
        }, e => done.TryReject(e));
        return done;
    }

    /// <summary>The names of every asset in the bundle (none before it has arrived).</summary>
    public List<string> GetAssetsName() => bundle is null ? [] : [.. bundle.AssetNames];

    /// <summary>The bundle's asset <paramref name="key"/> as <typeparamref name="T"/>, or null.</summary>
    public T? GetAsset<T>(string key) where T : class =>
        bundle is not null && bundle.TryGetObject<T>(key, out var asset) ? asset : null;
}
