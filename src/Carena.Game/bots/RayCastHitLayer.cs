namespace Carena.Game;

/// <summary>What a bot's forward probe hit.</summary>
public enum RayCastHitLayer
{
    /// <summary>Nothing.</summary>
    None = 0,

    /// <summary>A car body.</summary>
    Player = 1,

    /// <summary>A bumper.</summary>
    Bumper = 2,
}
