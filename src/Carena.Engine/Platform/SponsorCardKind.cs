namespace Carena.Engine.Platform;

/// <summary>What a sponsor card on screen is.</summary>
public enum SponsorCardKind
{
    /// <summary>No card is on screen.</summary>
    None,

    /// <summary>A rewarded video: it runs its time with a progress bar, then pays its reward and closes.</summary>
    Rewarded,

    /// <summary>An interstitial: it stays until the player closes it.</summary>
    Interstitial,
}
