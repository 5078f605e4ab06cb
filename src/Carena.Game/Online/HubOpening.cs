using System.Collections;
using System.Diagnostics;
using Carena.Engine.Routines;
using Carena.Engine.Scene;
using Korrin.Hub;
using Korrin.Template;

namespace Carena.Game;

/// <summary>The menu's way into the kit's hub: loads "KorrinHUB" beside the game on its ranks page, one hub at a time,
/// and closes it again (its close button, or Escape).</summary>
/// <remarks>Once the first ranks (or the page's message) are drawn, the log says how long that took after the press.</remarks>
public sealed class HubOpening : Component
{
    private static readonly WaitForEndOfFrame EndOfFrame = new();
    private readonly Stopwatch _clock = new();
    private SceneController? _scene;
    private bool _loading;
    private bool _watching;
    private long _pressFrame;

    /// <summary>True from the press until the hub starts closing.</summary>
    public bool IsOpen => _loading || _scene is { IsDestroyed: false, IsClosing: false };

    /// <summary>The hub's controller while it is open, or null.</summary>
    public HubPageController? Hub => _scene is { IsDestroyed: false } s ? s.SceneObject.GetComponentInChildren<HubPageController>(true) : null;

    /// <summary>Milliseconds from the last press to the first ranks drawn, once known (-1 before).</summary>
    public double FirstRanksMilliseconds { get; private set; } = -1;

    /// <summary>Opens the hub on its ranks page, unless one is open or opening.</summary>
    public void Open()
    {
        if (IsOpen || !World.HasScene(SceneController.HubSceneName))
            return;
        _loading = true;
        HubPageController.IndexPage = (int)PAGE_ENUM.RANKS;
        _clock.Restart();
        _pressFrame = Time.FrameCount;
        FirstRanksMilliseconds = -1;
        SceneController.LoadSceneAsync(SceneController.HubSceneName).Done(_ =>
        {
            _loading = false;
            // The hub opened last: one closed just before may still be fading out.
            _scene = null;
            foreach (var scene in World.FindObjectsOfType<SceneController>())
                if (!scene.IsClosing)
                    _scene = scene;
            _watching = _scene is not null;
            if (Hub is { } hub && hub.pages.Count > 0 && hub.pages[0] is RankPage ranks)
                ranks.PageShown += OnPageShown;
        }, e =>
        {
            _loading = false;
            World.Log.Error("The hub could not open: " + e.Message);
        });
    }

    /// <summary>Closes the open hub (its closing animation, then it goes).</summary>
    public void Close()
    {
        if (_scene is { IsDestroyed: false, IsClosing: false } scene)
            scene.Close();
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (!_watching || Hub is not { } hub || hub.pages.Count == 0 || hub.pages[0] is not RankPage ranks)
            return;
        var tab = ranks.tabs.Count > ranks.currentIndex ? ranks.tabs[ranks.currentIndex] : null;
        bool shown = tab is not null && ((tab.podiums.Count > 0 && tab.podiums[0].SceneObject.ActiveInHierarchy)
                                         || tab.EmptyText is { SceneObject.ActiveInHierarchy: true })
                     || ranks.Message is { SceneObject.ActiveInHierarchy: true };
        if (!shown)
            return;
        _watching = false;
        StartRoutine(ReportWhenDrawn());
    }

    // Each page of a board shown: the log says how many entries the tab holds now.
    private void OnPageShown(RankPage ranks, int added)
    {
        var tab = ranks.tabs[ranks.currentIndex];
        int shown = tab.Lines.Count;
        foreach (var place in tab.podiums)
            if (place.SceneObject.ActiveSelf)
                shown++;
        World.Log.Info(added == 0
            ? $"The hub's ranks end at {shown} entries."
            : $"The hub's ranks show {shown} entries.");
    }

    private IEnumerator ReportWhenDrawn()
    {
        yield return EndOfFrame;
        FirstRanksMilliseconds = _clock.Elapsed.TotalMilliseconds;
        World.Log.Info($"The hub showed its first ranks {FirstRanksMilliseconds:0} ms ({Time.FrameCount - _pressFrame} frames) after the leaderboard button.");
    }
}
