namespace Carena.Game;

/// <summary>Arena tuning.</summary>
public sealed class GameVars
{
    /// <summary>Share of a zone's food destroyed when the zone becomes active again.</summary>
    public float percentageOfFoodToDestroyInInactiveZone = 0.2f;

    /// <summary>Runs ended between two interstitials (the remote setting "interstitial_every" replaces it when set).</summary>
    public int gamesBetweenInterstitials = InterstitialPacing.BuiltInGames;

    /// <summary>Least seconds of the game's clock from the start, or from the last interstitial, to the next one.</summary>
    public float secondsBetweenInterstitials = InterstitialPacing.BuiltInSeconds;

    /// <summary>A copy of the record that shares nothing with it.</summary>
    public GameVars Copy() => (GameVars)MemberwiseClone();
}
