using System.Collections;
using Carena.Engine.Routines;
using Carena.Engine.Scene;

namespace Carena.Engine.Platform;

/// <summary>The desktop's own ad network: sponsor cards and a banner drawn with the engine's UI in one world.</summary>
/// <remarks>
/// Both ad services of the desktop (<see cref="SponsorMobileAds"/> and <see cref="SponsorAdMediation"/>) show
/// through one network, so only one full-window card is ever on screen. Loading waits
/// <see cref="SponsorAdSettings.LoadSeconds"/> of real time and then succeeds, or fails when
/// <see cref="SponsorAdSettings.FailLoads"/> is set. The overlay is built on first use; it runs headless like any
/// UI and the window draws it. Main thread only.
/// </remarks>
public sealed class SponsorAdNetwork
{
    private SponsorAdsView? _view;

    /// <summary>Creates the network of a world.</summary>
    public SponsorAdNetwork(World world, SponsorAdSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        World = world;
        Settings = settings ?? new SponsorAdSettings();
        // Found by what must wait while a card covers the screen (the screens' keys).
        world.Services.Set(this);
    }

    /// <summary>The world the cards are shown in.</summary>
    public World World { get; }

    /// <summary>How the network behaves.</summary>
    public SponsorAdSettings Settings { get; }

    /// <summary>The overlay with the card and the banner, created on first use.</summary>
    public SponsorAdsView View
    {
        get
        {
            if (_view is null || _view.IsDestroyed)
            {
                var o = new SceneObject(World, SponsorAdsView.ObjectName) { SurvivesSceneLoads = true };
                _view = o.AddComponent<SponsorAdsView>();
            }
            return _view;
        }
    }

    /// <summary>True while a full-window card is on screen.</summary>
    public bool IsShowing => _view is { IsDestroyed: false, Showing: not SponsorCardKind.None };

    /// <summary>The error every load reports when loading is set to fail.</summary>
    public static AdError NoFill { get; } = new("NO_FILL", "No sponsor is available right now.");

    /// <summary>Loads one ad: after the load time, <paramref name="done"/> gets null (loaded) or the error.</summary>
    internal void Load(Action<AdError?> done) => View.StartRoutine(LoadThenReport(done));

    /// <summary>Runs an action in the next frame (callbacks never arrive inside the call that asked for them).</summary>
    internal void Later(Action action) => View.StartRoutine(NextFrame(action));

    private IEnumerator LoadThenReport(Action<AdError?> done)
    {
        yield return new WaitForRealSeconds(Settings.LoadSeconds);
        done(Settings.FailLoads ? NoFill : null);
    }

    private static IEnumerator NextFrame(Action action)
    {
        yield return null;
        action();
    }
}
