namespace Carena.Engine.Platform;

/// <summary>A loaded full-screen ad of the mobile ads service: shown once, then spent.</summary>
public interface IFullScreenAd
{
    /// <summary>Raised when the player has closed the ad (after its reward, if any).</summary>
    event Action? OnAdFullScreenContentClosed;

    /// <summary>Raised instead of showing when the ad cannot be shown (already shown, destroyed, another ad on screen).</summary>
    event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>True while the ad is loaded, not yet shown and not destroyed.</summary>
    bool CanShowAd();

    /// <summary>Releases the ad: it can no longer be shown and raises no more events.</summary>
    void Destroy();
}
