using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>The game's rating prompt.</summary>
public sealed class RateManager : Component
{
    /// <summary>The manager of the running scene.</summary>
    public static RateManager? Instance => World.CurrentOrNull?.Services.Find<RateManager>();

    /// <inheritdoc/>
    protected override void Awake() => World.Services.Set(this);

    /// <summary>Offers the rating prompt after a run.</summary>
    /// <remarks>The rating prompt is not built yet; the last score offered is kept for it.</remarks>
    public void ShowRatePopup(int score) => lastOfferedScore = score;

    /// <summary>The score of the last offer.</summary>
    public int lastOfferedScore;

    /// <inheritdoc/>
    protected override void OnDestroy() => World.Services.Remove(this);
}
