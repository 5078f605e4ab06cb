namespace Carena.Game;

/// <summary>The driving skill of a computer-driven car; its name is also the car object's tag.</summary>
public enum BotLevel
{
    /// <summary>Wanders on random headings.</summary>
    Passive = 0,

    /// <summary>Hunts food.</summary>
    Easy = 1,

    /// <summary>Hunts food and charges at cars straight ahead.</summary>
    Medium = 2,

    /// <summary>Driven like <see cref="Medium"/>; never drawn for a new bot.</summary>
    Hard = 3,
}
