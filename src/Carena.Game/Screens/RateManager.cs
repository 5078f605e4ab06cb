using Carena.Engine.Scene;
using Korrin.Module.Cache;
using Korrin.Module.Rating;
using Korrin.Tools.Extensions;

namespace Carena.Game;

/// <summary>Decides when the rating pop-up is offered: after a run with a high enough score, until the player has answered for good.</summary>
/// <remarks>
/// The rating pop-up itself decides whether its dialog may appear (once per installation). An answer of
/// "remind me" or a closed dialog only stops the offers for this run; any other answer stores 0 under
/// <see cref="shouldShowKey"/>, and the pop-up is never offered again on this device. A refusal of the pop-up
/// changes nothing.
/// </remarks>
public sealed class RateManager : Component
{
    /// <summary>The manager of the running scene.</summary>
    /// <exception cref="InvalidOperationException">The current world has no RateManager.</exception>
    public static RateManager Instance => InstanceOrNull ?? Fronts.Missing<RateManager>(nameof(RateManager));

    /// <summary>As <see cref="Instance"/>, or null in a world without one (no match scene, or its scene torn down).</summary>
    public static RateManager? InstanceOrNull => World.CurrentOrNull?.Services.Find<RateManager>();

    /// <summary>Minimum last-run score for offering the pop-up.</summary>
    public int scoreToReachForPopup = 50;

    /// <summary>The pop-up's title, as a text key (shown in the player's language).</summary>
    public string title = "rate.title";

    /// <summary>The pop-up's message, as a text key (shown in the player's language).</summary>
    public string message = "rate.message";

    /// <summary>The pop-up may still be offered in this run.</summary>
    public bool shouldShow = true;

    /// <summary>The data cache key (int) that holds 0 once the player has answered for good.</summary>
    public string shouldShowKey = "TQRA_ShouldShowRatePopup";

    /// <summary>The score of the last offer the match flow made (whether or not the pop-up appeared).</summary>
    public int lastOfferedScore;

    /// <inheritdoc/>
    protected override void Awake() => World.Services.Set(this);

    /// <inheritdoc/>
    protected override void Start()
    {
        World.Services.Set(this);
        shouldShow = DataCache.GetInt(shouldShowKey, 1) != 0;
        if (shouldShow)
            RatingPopUp.Init(0);
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => World.Services.Remove(this);

    /// <summary>Offers the rating pop-up after a run when it is allowed and the score is high enough.</summary>
    public void ShowRatePopup(int score)
    {
        lastOfferedScore = score;
        if (!shouldShow || score < scoreToReachForPopup)
            return;
        RatingPopUp.ShowRatePopUp(Loc.Get(title), Loc.Get(message))
            .ThenInMainThread(Answered)
            .Catch(Refused);
    }

    // Not due yet, already shown, or no dialog on this platform: nothing changes. Anything else is a fault.
    private void Refused(Exception e)
    {
        if (e.Message is not RatingPopUp.NotYetMessage and not RatingPopUp.NoDialogMessage && !IsDestroyed)
            World.Log.Exception(e, "Error:the rating pop-up failed");
    }

    private void Answered(MESSAGE_STATE state)
    {
        if (IsDestroyed)
            return;
        shouldShow = false;
        if (state is not MESSAGE_STATE.REMIND and not MESSAGE_STATE.CLOSED)
            DataCache.CacheValue(0, shouldShowKey);
    }
}
