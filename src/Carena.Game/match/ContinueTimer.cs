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
}
