namespace Carena.Engine.Platform;

/// <summary>A loaded interstitial of the mobile ads service: a card the player closes.</summary>
public interface IInterstitialAd : IFullScreenAd
{
    /// <summary>Shows the interstitial.</summary>
    void Show();
}
