namespace Carena.Game;

/// <summary>The statistics of one run of the human's car.</summary>
public sealed class SessionStats
{
    /// <summary>Time the human's car has been driving, in seconds.</summary>
    public float timePlayed;

    /// <summary>Current score.</summary>
    public int score;

    /// <summary>Highest score reached in the run.</summary>
    public int bestScore;

    /// <summary>Sum of all positive score gains in the run.</summary>
    public int totalScore;

    /// <summary>Cars the human's bumper has destroyed.</summary>
    public int killed;

    /// <summary>Number of positive score gains.</summary>
    public int foodEaten;

    /// <summary>Time spent boosting, in seconds.</summary>
    public float timeInBoost;

    /// <summary>Boosts started.</summary>
    public int nbOfBoost;

    /// <summary>The run was continued after a death.</summary>
    public bool continued;

    /// <summary>An empty record: all zero, not continued.</summary>
    public SessionStats()
    {
    }

    /// <summary>A record with the given values, not continued.</summary>
    public SessionStats(float timePlayed, int score, int bestScore, int totalScore, int killed, int foodEaten,
        float timeInBoost, int nbOfBoost)
    {
        this.timePlayed = timePlayed;
        this.score = score;
        this.bestScore = bestScore;
        this.totalScore = totalScore;
        this.killed = killed;
        this.foodEaten = foodEaten;
        this.timeInBoost = timeInBoost;
        this.nbOfBoost = nbOfBoost;
        continued = false;
    }
}
