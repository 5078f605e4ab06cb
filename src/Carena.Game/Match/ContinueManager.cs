using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Offers one continue per run after the human's car dies.</summary>
public sealed class ContinueManager : Component
{
    /// <summary>The manager of the running scene.</summary>
    /// <exception cref="InvalidOperationException">The current world has no ContinueManager.</exception>
    public static ContinueManager Instance => InstanceOrNull ?? Fronts.Missing<ContinueManager>(nameof(ContinueManager));

    /// <summary>As <see cref="Instance"/>, or null in a world without one (no match scene, or its scene torn down).</summary>
    public static ContinueManager? InstanceOrNull => World.CurrentOrNull?.Services.Find<ContinueManager>();

    /// <summary>The offer panel.</summary>
    public SceneObject? continueUI;

    /// <summary>The countdown bar.</summary>
    public Image? progress;

    /// <summary>Length of the countdown, in seconds.</summary>
    public float continueDelay = 5f;

    /// <summary>The dead car's statistics, kept for the continue.</summary>
    public SessionStats? stats;

    /// <summary>A continue may still be offered in this run.</summary>
    public bool shouldShowContinue { get; set; }

    /// <inheritdoc/>
    protected override void Awake() => World.Services.Set(this);

    /// <inheritdoc/>
    protected override void Start() => World.Services.Set(this);

    /// <inheritdoc/>
    protected override void OnDestroy() => World.Services.Remove(this);

    /// <summary>Arms the offer.</summary>
    public void startNewGame() => shouldShowContinue = true;

    /// <summary>Shows the offer and keeps the statistics, when allowed.</summary>
    public void showContinue(SessionStats stats)
    {
        if (!shouldShowContinue)
            return;
        continueUI?.SetActive(true);
        this.stats = stats;
    }

    /// <summary>Accepts: a rewarded video, then the run restarts.</summary>
    public void Accept()
    {
        if (stats is null || !shouldShowContinue)
        {
            Decline();
            return;
        }
        AdsManager.Instance.ShowRewardVideo(Continue);
    }

    // The reward was earned: the run restarts with the kept statistics and score.
    private void Continue()
    {
        if (stats is null || !shouldShowContinue)
            return;
        shouldShowContinue = false;
        stats.continued = true;
        GameManager.Instance.StartGame(stats);
    }

    /// <summary>Declines: the panel is hidden and the run's summary shows before the game goes home.</summary>
    public void Decline()
    {
        continueUI?.SetActive(false);
        GameManager.Instance.ShowSummaryThenHome();
    }
}
