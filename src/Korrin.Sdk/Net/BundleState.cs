using Carena.Engine.Scene;

namespace Korrin.Tools.NET;

/// <summary>The asset bundles loaded in one world, by address; made on first use.</summary>
internal sealed class BundleState
{
    /// <summary>Bundles loaded in this world, by address; entries are only added.</summary>
    public readonly Dictionary<string, AssetBundle> Bundles = new(StringComparer.Ordinal);

    /// <summary>The bundles of a world.</summary>
    public static BundleState Of(World world) => world.Services.GetOrAdd(static _ => new BundleState());
}
