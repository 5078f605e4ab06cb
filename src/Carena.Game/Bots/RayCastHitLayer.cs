namespace Carena.Game;

/// <summary>What a bot's forward probe saw first.</summary>
public enum RayCastHitLayer
{
    /// <summary>Nothing, or only the bot's own car.</summary>
    None = 0,

    /// <summary>Another car's body.</summary>
    Player = 1,

    /// <summary>Another car's bumper.</summary>
    Bumper = 2,
}
