using Korrin.Promises;

namespace Korrin.Tools.Extensions;

/// <summary>An asset of a bundle being loaded off the main thread (decoding a picture, parsing a document).</summary>
/// <remarks>It settles on the main thread of the world that started it: <see cref="completed"/> resolves with the
/// asset, or with null when it is not of the type asked for or cannot be read.</remarks>
public sealed class AssetBundleRequest
{
    private readonly Promise<object?> _completed = new();

    internal AssetBundleRequest(string name)
    {
        assetName = name;
    }

    /// <summary>The asset's name in the bundle.</summary>
    public string assetName { get; }

    /// <summary>True once the load has ended.</summary>
    public bool isDone { get; private set; }

    /// <summary>The loaded asset, or null (before the end, or when it is not of the type asked for).</summary>
    public object? asset { get; private set; }

    /// <summary>Settles when the load ends, with <see cref="asset"/>.</summary>
    public IPromise<object?> completed => _completed;

    internal void Finish(object? loaded)
    {
        asset = loaded;
        isDone = true;
        _completed.TryResolve(loaded);
    }
}
