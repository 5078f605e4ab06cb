namespace Carena.Game;

/// <summary>Tuning of the computer-driven cars.</summary>
public sealed class BotVars
{
    /// <summary>Carried; nothing reads it.</summary>
    public float mapBoundsMultiplier = 0.9f;

    /// <summary>A bot has reached its target when closer than this times its car sprite's height.</summary>
    public float proximityDistance = 0.4f;

    /// <summary>A bot gives up a target after this long, in seconds.</summary>
    public float timeToFillObjective = 5f;

    /// <summary>Copied into each bot; nothing reads it.</summary>
    public float rayCastStepAngle = 45f;

    /// <summary>How long a medium bot keeps its attack heading, in seconds.</summary>
    public float runDelay = 1f;

    /// <summary>Chance that a new bot is passive.</summary>
    public float passiveBotsChance = 0.2f;

    /// <summary>Chance that a new bot is of level Medium.</summary>
    public float hardBotsChance = 0.35f;

    /// <summary>Shortest time a passive bot keeps a heading, in seconds.</summary>
    public float minChangeDelay = 1f;

    /// <summary>Longest time a passive bot keeps a heading, in seconds.</summary>
    public float maxChangeDelay = 5f;

    /// <summary>Food search radius of an easy bot.</summary>
    public float easyRadiusDetection = 5f;

    /// <summary>Wait between food searches of an easy bot, in seconds.</summary>
    public float easyDelayBetweenRescan = 1f;

    /// <summary>Food search radius of a medium bot.</summary>
    public float mediumRadiusDetection = 5f;

    /// <summary>Wait between food searches of a medium bot, in seconds.</summary>
    public float mediumDelayBetweenRescan = 1f;

    /// <summary>Length of a medium bot's forward enemy probe.</summary>
    public float mediumEnemyRadiusDetection = 5f;

    /// <summary>Factor of the bots' speeds (cruising, slowest and boost) over the cars' tuning; the bots' speed test multiplies it at the match's start.</summary>
    public float speedFactor = 1f;

    /// <summary>Names drawn for bots.</summary>
    public List<string> botNames = [];

    /// <summary>A copy of the record that shares nothing with it.</summary>
    public BotVars Copy()
    {
        var c = (BotVars)MemberwiseClone();
        c.botNames = [.. botNames];
        return c;
    }
}
