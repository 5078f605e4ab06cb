/*
 * Sets up the world the ads tests run in and gives them short ways to step time, click and read
 * results. The constructor registers the mediation service and subscribes to the notifications,
 * and the test calls AdsCenter.Init afterwards, so what the center posts from Init onwards lands
 * in Posted. Passing the Store of a disposed world to a new one imitates a restart.
 */
using Carena.Engine.Platform;
using Carena.Engine.Services;
using Carena.Engine.UI;
using Korrin.Module.AdsCenter;
using Korrin.Module.Notification;
using Korrin.Promises;
using Korrin.Sdk.Tests.Support;
using Korrin.Sdk.Tests.Threading;

namespace Korrin.Sdk.Tests.Ads;

/// <summary>A headless game (frames of 0.05 s) with the desktop's sponsor mediation service over a store that survives restarts.</summary>
/// <remarks>Loading takes 1 s, a video 5 s. The seven notifications of the default pool are recorded as "name value".</remarks>
public sealed class AdsWorld : IDisposable
{
    public static readonly string[] BoolNotifications =
    [
        AdsCenter.rewardedVideoStartedNotification, AdsCenter.rewardedVideoFetchedNotification,
        AdsCenter.rewardedVideoClickedNotification, AdsCenter.interstitialShownNotification,
        AdsCenter.interstitialCachedNotification,
    ];

    /// <summary>
    /// Kept apart from the list above because these carry a string, and each subscription names its
    /// payload type.
    /// </summary>
    public static readonly string[] TextNotifications =
    [
        AdsCenter.rewardedVideoFetchErrorNotification, AdsCenter.interstitialErrorNotification,
    ];

    public AdsWorld(MemoryStoredSettings? store = null, bool failLoads = false)
    {
        Store = store ?? new MemoryStoredSettings();
        Kit = new KitHost(0.05, new KorrinOptions { Store = Store });
        Network = new SponsorAdNetwork(Kit.World,
            new SponsorAdSettings { LoadSeconds = 1f, VideoSeconds = 5f, FailLoads = failLoads });
        Kit.World.Services.Set<IAdMediation>(new SponsorAdMediation(Network));
        foreach (string name in BoolNotifications)
            NotificationCenter.Default.Subscribe<bool>(name, v => Posted.Add($"{name} {v}"));
        foreach (string name in TextNotifications)
            NotificationCenter.Default.Subscribe<string>(name, v => Posted.Add($"{name} {v}"));
    }

    public MemoryStoredSettings Store { get; }

    public KitHost Kit { get; }

    public SponsorAdNetwork Network { get; }

    public List<string> Posted { get; } = [];

    /// <summary>
    /// Null until the test has called AdsCenter.Init; the exclamation mark only silences the
    /// compiler.
    /// </summary>
    public AdsCenter Center => AdsCenter.Instance!;

    public float Now => Kit.World.Time.Time;

    public void Seconds(double seconds) => Kit.Host.RunFor(seconds);

    public void Frames(int frames = 1) => Kit.Step(frames);

    public void Click(Button button) => UIClicks.Click(Kit.Host, button);

    public void CloseCard() => Click(Network.View.CloseButton);

    /// <summary>What a promise has resolved with so far (null while pending).</summary>
    public static Func<bool?> Watch(IPromise<bool> promise)
    {
        // The handler and the returned function share this local, so a test can ask again after
        // more frames and see null turn into the answer.
        bool? result = null;
        promise.Then(v => result = v).Done();
        return () => result;
    }

    public void Dispose() => Kit.Dispose();
}
