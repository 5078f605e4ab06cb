namespace Carena.Game;

/// <summary>A bot driver's level.</summary>
public enum BotLevel
{
    /// <summary>Wanders.</summary>
    Passive = 0,

    /// <summary>Hunts food.</summary>
    Easy = 1,

    /// <summary>Hunts food and charges at cars ahead.</summary>
    Medium = 2,

    /// <summary>Driven as Medium; never drawn.</summary>
    Hard = 3,
}
