namespace Carena.Game;

/// <summary>The boosts the hub's shop sells, each used up by one run.</summary>
public enum BoostKind
{
    /// <summary>The run starts with a longer spawn protection.</summary>
    Shield,

    /// <summary>Pellets near the car are pulled to it for the run's first minute.</summary>
    Magnet,
}
