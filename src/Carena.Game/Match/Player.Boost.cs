using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Game;

// The boost: a burst at boost speed, a fall back to cruising speed, then a cooldown before the next. Its timers
// advance in the step itself (Player.Motion.cs); its start and end are here.
public partial class Player
{
    /// <summary>Boost speed.</summary>
    public float boostSpeed;

    /// <summary>A boost may start.</summary>
    public bool boostAvailable = true;

    /// <summary>Time after a boost before the next, in seconds.</summary>
    public float boostCooldown;

    /// <summary>Length of one boost, in seconds.</summary>
    public float boostDuration;

    /// <summary>Time to fall back from boost speed, in seconds.</summary>
    public float boostDecelerationDuration;

    /// <summary>Time into the current boost.</summary>
    public float currentBoostDuration;

    /// <summary>Time into the fall from boost speed; far past its end while none is pending.</summary>
    public float currentBoostDeceleration = NoPendingBoostDeceleration;

    /// <summary>Time into the cooldown; far past its end while none is pending.</summary>
    public float currentBoostCooldown = NoPendingBoostCooldown;

    /// <summary>Boosting.</summary>
    public bool isOnBoost;

    /// <summary>Boost state of the previous step.</summary>
    public bool wasOnBoost;

    /// <summary>Id of the boost bar's "FadeIn" trigger.</summary>
    public int boostFadeInHash;

    /// <summary>Id of the boost bar's "FadeOut" trigger.</summary>
    public int boostFadeOutHash;

    // Start values of the two timers: far past any tuned length, so a fresh car has neither pending.
    private const float NoPendingBoostDeceleration = 10000f;
    private const float NoPendingBoostCooldown = 100000f;

    // Seconds the constant camera shake takes to die away when it stops (the boost's end, the human's death).
    private const float ShakeFadeSeconds = 0.3f;

    private void ChangeBoost(bool onBoost)
    {
        isOnBoost = onBoost;
        if (!isBot)
            _gm.uiManager.boostUI?.SetTrigger(onBoost ? boostFadeInHash : boostFadeOutHash);
        else if (!onBoost && botManager is not null)
            botManager.enemyTarget = null;
        if (trail is not null)
            trail.Emitting = onBoost;
        if (onBoost)
        {
            currentBoostDuration = 0f;
            boostAvailable = false;
            if (!isBot)
            {
                stats!.nbOfBoost += 1;
                if (_gm.cameraRig.Alive())
                    _gm.cameraRig.ShakeConstant(_gm.uiManager.boostPreset);
            }
        }
        else
        {
            currentBoostDeceleration = 0f;
            currentBoostCooldown = 0f;
            if (!isBot && _gm.cameraRig.Alive())
                _gm.cameraRig.StopConstantShaking(ShakeFadeSeconds);
        }
        wasOnBoost = onBoost;
    }
}
