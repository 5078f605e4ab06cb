using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>The game's rating prompt.</summary>
public sealed class RateManager : Component
{
    /// <summary>The manager of the running scene.</summary>
    public static RateManager? Instance { get; private set; }

    /// <inheritdoc/>
    protected override void Awake() => Instance = this;

    /// <summary>Offers the rating prompt after a run.</summary>
    public void ShowRatePopup(int score) => throw new NotImplementedException();
}
