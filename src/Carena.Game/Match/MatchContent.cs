namespace Carena.Game;

/// <summary>The played tuning of a match and the built-in bot names, read from the content folder.</summary>
public sealed partial class MatchContent
{
    /// <summary>Car tuning.</summary>
    public PlayersVars PlayerVars { get; set; } = new();

    /// <summary>Bot tuning, with the built-in bot names.</summary>
    public BotVars BotVars { get; set; } = new();

    /// <summary>Arena tuning.</summary>
    public GameVars GameVars { get; set; } = new();

    /// <summary>Half-width of the square arena.</summary>
    public float MapBounds { get; set; } = 150f;

    /// <summary>Lifetime of a tire mark, in seconds.</summary>
    public float TireTrailDuration { get; set; } = 2f;

    /// <summary>Time the menu camera stays on one car, in seconds.</summary>
    public float CameraCycleDelay { get; set; } = 2f;

    /// <summary>Fewest bots at start (inclusive).</summary>
    public int MinPlayers { get; set; } = 5;

    /// <summary>Most bots at start (exclusive).</summary>
    public int MaxPlayers { get; set; } = 10;

    /// <summary>Period of the scoreboard refresh, in seconds.</summary>
    public float ScoreboardRefreshDelay { get; set; } = 1f;

    /// <summary>Radius of the leader indicator around the screen centre.</summary>
    public float MaxCrownDistance { get; set; } = 5f;

    /// <summary>Food items placed at start.</summary>
    public int NbOfFood { get; set; } = 1000;

    /// <summary>Chance that a randomly sized item is big.</summary>
    public float BigFoodChance { get; set; } = 0.1f;

    /// <summary>Points of a small item.</summary>
    public int FoodScore { get; set; } = 1;

    /// <summary>Points of a big item.</summary>
    public int BigFoodScore { get; set; } = 10;

    /// <summary>Scale of a small item.</summary>
    public float FoodScale { get; set; } = 0.5f;

    /// <summary>Scale of a big item.</summary>
    public float BigFoodScale { get; set; } = 1.5f;

    /// <summary>Drift speed of dropped food, in units per second.</summary>
    public float FoodMovingSpeed { get; set; } = 6f;

    /// <summary>Largest drift distance of dropped food.</summary>
    public float FoodMovingRadius { get; set; } = 4f;

    /// <summary>Zones per side of the grid.</summary>
    public int NbOfZonesPerLine { get; set; } = 6;

    /// <summary>Length of the continue countdown, in seconds.</summary>
    public float ContinueDelay { get; set; } = 5f;

    /// <summary>A deep copy: a match may change its tuning records (the bots' names, say) without touching this one.</summary>
    public MatchContent Copy()
    {
        var c = (MatchContent)MemberwiseClone();
        c.PlayerVars = PlayerVars.Copy();
        c.BotVars = BotVars.Copy();
        c.GameVars = GameVars.Copy();
        c.Catalogue = Catalogue.ConvertAll(e => e.Copy());
        c.LoadingSteps = LoadingSteps.ConvertAll(s => s.Copy());
        return c;
    }

    /// <summary>The played values, without any file: a fresh copy each time.</summary>
    public static MatchContent Default
    {
        get
        {
            var c = new MatchContent();
            var p = c.PlayerVars;
            p.speed = 7f;
            p.minSpeed = 4f;
            p.boostSpeed = 14f;
            // A view of about 78 x 44 units at the start: other cars and plenty of pellets on screen.
            p.cameraStartZoom = 22f;
            p.cameraMaxZoom = 30f;
            p.maxrandomStartingScore = 60;
            p.bumperMinWidth = 1.1f;
            p.bumperMaxWidth = 7.1f;
            c.MaxCrownDistance = 7f;
            // A 180 x 180 arena with 7 to 11 bots: another car is in view about two thirds of the time.
            c.MapBounds = 90f;
            c.MinPlayers = 7;
            c.MaxPlayers = 12;
            c.NbOfFood = 800;
            // Two zones a side: the shown block of 3 x 3 zones around the player covers the whole arena, so no part of
            // the wide view is without food and every bot can eat (the scoreboard moves).
            c.NbOfZonesPerLine = 2;
            // Pellets of radius 0.2 and 0.35 (the big one's glow ring stays smaller than a car).
            c.FoodScale = 0.4f;
            c.BigFoodScale = 0.7f;
            c.BotVars.passiveBotsChance = 0.45f;
            c.BotVars.easyRadiusDetection = 8f;
            c.BotVars.mediumRadiusDetection = 8f;
            c.BotVars.mediumEnemyRadiusDetection = 5f;
            c.BotVars.hardBotsChance = 0.12f;
            c.GameVars.percentageOfFoodToDestroyInInactiveZone = 0.07f;
            c.BotVars.botNames = [.. BuiltInNames];
            return c;
        }
    }

    /// <summary>The bot names used when no names file is read.</summary>
    public static IReadOnlyList<string> BuiltInNames { get; } =
    [
        "Pip", "Biscuit", "Marmalade", "Tumble", "Zephyr", "Noodle", "Sprocket", "Wobble", "Juniper",
        "Clover", "Fizz", "Gadget", "Mango", "Pickles", "Rusty", "Skipper", "Sunny", "Tofu", "Waffles",
        "Bramble", "Cosmo", "Dottie", "Ember", "Fennel", "Gizmo", "Honey", "Inky", "Jellybean", "Kiwi",
        "Lolly", "Mochi", "Nutmeg", "Olive", "Peanut", "Quokka", "Rascal", "Saffron", "Truffle", "Umber",
        "Velvet", "Whisk", "Yoyo", "Ziggy", "Button", "Comet", "Dumpling", "Flapjack",
    ];
}
