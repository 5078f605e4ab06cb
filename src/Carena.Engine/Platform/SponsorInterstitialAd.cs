namespace Carena.Engine.Platform;

/// <summary>A loaded sponsor interstitial: a card the player closes.</summary>
internal sealed class SponsorInterstitialAd(SponsorAdNetwork network) : SponsorFullScreenAd(network), IInterstitialAd
{
    public void Show() => ShowCard(SponsorCardKind.Interstitial, completed: null);
}
