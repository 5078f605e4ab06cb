/*
 * Gives a loaded ad its single showing and relays the card's end to the subscriber. ShowCard
 * either marks the ad shown and hands the card its callbacks, or sends the failure through the
 * network in the next frame. Destroying the ad does not take down a card already up; it only
 * silences the callbacks, which check the flag when they run.
 */
namespace Carena.Engine.Platform;

/// <summary>A loaded sponsor card of the mobile ads service: shown once, then spent.</summary>
internal abstract class SponsorFullScreenAd : IFullScreenAd
{
    private bool _shown;
    private bool _destroyed;

    protected SponsorFullScreenAd(SponsorAdNetwork network) => Network = network;

    public event Action? OnAdFullScreenContentClosed;

    public event Action<AdError>? OnAdFullScreenContentFailed;

    protected SponsorAdNetwork Network { get; }

    public bool CanShowAd() => !_shown && !_destroyed && !Network.IsShowing;

    public void Destroy() => _destroyed = true;

    /// <summary>Puts the card on screen, or reports in the next frame why it cannot be shown.</summary>
    protected void ShowCard(SponsorCardKind kind, Action? completed)
    {
        // The first match wins: an ad already shown reports ALREADY_SHOWN even while its own card
        // is still up, not BUSY.
        var error = _destroyed ? new AdError("DESTROYED", "The ad was destroyed.")
            : _shown ? new AdError("ALREADY_SHOWN", "The ad was already shown.")
            : Network.IsShowing ? new AdError("BUSY", "Another ad is on screen.")
            : null;
        if (error is null)
        {
            _shown = true;
            Network.View.TryShow(kind, Network.Settings.VideoSeconds,
                completed is null ? null : () =>
                {
                    if (!_destroyed)
                        completed();
                },
                () =>
                {
                    if (!_destroyed)
                        OnAdFullScreenContentClosed?.Invoke();
                },
                clicked: null);
            return;
        }
        Network.Later(() =>
        {
            if (!_destroyed)
                OnAdFullScreenContentFailed?.Invoke(error);
        });
    }
}
