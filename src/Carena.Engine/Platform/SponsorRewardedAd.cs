namespace Carena.Engine.Platform;

/// <summary>A loaded sponsor video: it pays its reward when it has run to its end.</summary>
internal sealed class SponsorRewardedAd(SponsorAdNetwork network) : SponsorFullScreenAd(network), IRewardedAd
{
    public void Show(Action onUserEarnedReward)
    {
        ArgumentNullException.ThrowIfNull(onUserEarnedReward);
        ShowCard(SponsorCardKind.Rewarded, onUserEarnedReward);
    }
}
