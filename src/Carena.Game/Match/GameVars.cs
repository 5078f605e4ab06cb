namespace Carena.Game;

/// <summary>Arena tuning.</summary>
public sealed class GameVars
{
    /// <summary>Share of a zone's food destroyed when the zone becomes active again.</summary>
    public float percentageOfFoodToDestroyInInactiveZone = 0.2f;

    /// <summary>A copy of the record that shares nothing with it.</summary>
    public GameVars Copy() => (GameVars)MemberwiseClone();
}
