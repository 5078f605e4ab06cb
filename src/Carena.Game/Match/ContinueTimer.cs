using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Counts the continue offer down and declines it when time runs out.</summary>
public sealed class ContinueTimer : Component
{
    /// <summary>The countdown bar.</summary>
    public Image? progressImage;

    /// <summary>Time left, in seconds.</summary>
    public float remainingTime;

    /// <summary>Length of the countdown, in seconds.</summary>
    public float totalTime;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        var manager = ContinueManager.Instance;
        progressImage = manager.progress;
        remainingTime = totalTime = manager.continueDelay;
        if (progressImage is not null)
            progressImage.FillAmount = 1f;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // The offer only stands while the run is over; any other state takes the panel away.
        if (GameManager.Instance.gameStatus != GameStatus.End)
        {
            SceneObject.SetActive(false);
            return;
        }
        remainingTime -= Time.DeltaTime;
        if (remainingTime <= -0.5f)
        {
            ContinueManager.Instance.Decline();
            return;
        }
        if (progressImage is not null)
            progressImage.FillAmount = totalTime > 0f ? Math.Max(0f, remainingTime / totalTime) : 0f;
    }
}
