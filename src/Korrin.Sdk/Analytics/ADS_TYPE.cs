namespace Korrin.Module.AnalyticsModule;

/// <summary>The kind of ad a printed-ad event reports.</summary>
public enum ADS_TYPE
{
    /// <summary>A banner.</summary>
    Banner = 0,

    /// <summary>An interstitial.</summary>
    Interstitial = 1,

    /// <summary>A rewarded video.</summary>
    Rewarded = 2,
}
