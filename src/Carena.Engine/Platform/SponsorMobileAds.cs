namespace Carena.Engine.Platform;

/// <summary>The desktop's mobile ads service over the sponsor network.</summary>
/// <remarks>An empty ad unit identifier fails its load with "INVALID_REQUEST", as an unknown unit does on a real network.</remarks>
public sealed class SponsorMobileAds : IMobileAds
{
    private readonly SponsorAdNetwork _network;

    /// <summary>Creates the service over a network.</summary>
    public SponsorMobileAds(SponsorAdNetwork network)
    {
        ArgumentNullException.ThrowIfNull(network);
        _network = network;
    }

    /// <inheritdoc/>
    public void Initialize(Action onInitialized)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        _network.Later(onInitialized);
    }

    /// <inheritdoc/>
    public void LoadRewardedAd(string adUnitId, Action<IRewardedAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Load(adUnitId, error => onLoaded(error is null ? new SponsorRewardedAd(_network) : null, error));
    }

    /// <inheritdoc/>
    public void LoadInterstitialAd(string adUnitId, Action<IInterstitialAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Load(adUnitId, error => onLoaded(error is null ? new SponsorInterstitialAd(_network) : null, error));
    }

    private void Load(string adUnitId, Action<AdError?> done)
    {
        if (string.IsNullOrWhiteSpace(adUnitId))
        {
            _network.Later(() => done(new AdError("INVALID_REQUEST", "No ad unit identifier was given.")));
            return;
        }
        _network.Load(done);
    }
}
