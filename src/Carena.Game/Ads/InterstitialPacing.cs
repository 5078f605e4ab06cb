namespace Carena.Game;

/// <summary>When the game shows an interstitial between runs: after every so many runs, and never sooner than some
/// seconds of the game's clock after the start or the last ad.</summary>
/// <remarks>
/// The runs are counted for the session only (a new start counts from 0). The number of runs comes from the remote
/// setting <see cref="RemoteKey"/> when the remote settings hold a usable one, else from the tuning
/// (<see cref="GameVars.gamesBetweenInterstitials"/>). A due interstitial that is not loaded yet is not waited for:
/// the next run end asks again.
/// </remarks>
public sealed class InterstitialPacing
{
    /// <summary>The remote setting of the runs between two interstitials.</summary>
    public const string RemoteKey = "interstitial_every";

    /// <summary>Most runs between two interstitials a setting may ask for.</summary>
    public const int MaxGames = 1000;

    private double _lastAd;
    private int _games;

    /// <summary>Pacing from the tuning's values; values out of range are replaced by the built-in ones (3 runs, 180 s).</summary>
    public InterstitialPacing(int gamesBetween, float minSeconds, double now)
    {
        GamesBetween = IsGames(gamesBetween) ? gamesBetween : BuiltInGames;
        MinSeconds = float.IsFinite(minSeconds) && minSeconds >= 0f ? minSeconds : BuiltInSeconds;
        _lastAd = now;
    }

    /// <summary>Runs between interstitials when nothing else is set.</summary>
    public const int BuiltInGames = 3;

    /// <summary>Seconds of the game's clock before the first interstitial and between two, when nothing else is set.</summary>
    public const float BuiltInSeconds = 180f;

    /// <summary>Runs ended between two interstitials.</summary>
    public int GamesBetween { get; private set; }

    /// <summary>Least seconds of the game's clock from the start, or from the last interstitial, to the next.</summary>
    public float MinSeconds { get; }

    /// <summary>Runs ended since the last interstitial (or the start).</summary>
    public int GamesSinceLast => _games;

    /// <summary>True for a number of runs a setting may ask for (1 to <see cref="MaxGames"/>).</summary>
    public static bool IsGames(int games) => games is >= 1 and <= MaxGames;

    /// <summary>Takes the remote setting's number of runs; false (nothing changed) for one out of range.</summary>
    public bool TrySetGamesBetween(int games)
    {
        if (!IsGames(games))
            return false;
        GamesBetween = games;
        return true;
    }

    /// <summary>Counts a run that ended; true when an interstitial is due now.</summary>
    public bool RunEnded(double now)
    {
        _games++;
        return _games >= GamesBetween && now - _lastAd >= MinSeconds;
    }

    /// <summary>An interstitial was shown: the count and the delay start again.</summary>
    public void Shown(double now)
    {
        _games = 0;
        _lastAd = now;
    }
}
