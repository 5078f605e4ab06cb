namespace Korrin.Protocol;

/// <summary>What the kit and the server agree on about the coins a score earns.</summary>
public static class Coins
{
    /// <summary>The optional field of a score's send that names the run it ends, so one run earns once.</summary>
    public const string RunKeyField = "run_key";

    /// <summary>The send answer's member: the coins this send earned (0 for a run that earned already).</summary>
    public const string EarnedMember = "coins_earned";

    /// <summary>The send answer's member: the player's balance after the send.</summary>
    public const string BalanceMember = "coins";
}
