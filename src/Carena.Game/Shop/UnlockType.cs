namespace Carena.Game;

/// <summary>How a car of the catalogue is unlocked.</summary>
public enum UnlockType
{
    /// <summary>Always unlocked.</summary>
    None = 0,

    /// <summary>Clicking it opens its address; the car unlocks 1 second later.</summary>
    URL = 1,

    /// <summary>Unlocks when its achievement is reached.</summary>
    Achievement = 2,

    /// <summary>Unlocks after a number of rewarded videos watched to the reward.</summary>
    Rewarded = 3,

    /// <summary>Unlocked when its stored flag is set; clicking does nothing.</summary>
    Mobile = 4,

    /// <summary>Unlocked when the stored value under its bundle id is non-zero; hidden while locked.</summary>
    Premium = 5,

    /// <summary>Unlocked like a premium car, but never selectable and not counted in the catalogue's totals.</summary>
    PremiumPack = 6,
}
