namespace Carena.Game;

/// <summary>What a verifier's replay of a record found.</summary>
public enum ReplayVerdict
{
    /// <summary>The replay gives the claimed result.</summary>
    Verified,

    /// <summary>The replay gives another result (or no end of the run), or the record is refused.</summary>
    Refused,
}

/// <summary>The outcome of replaying one record.</summary>
/// <param name="Verdict">Verified or refused.</param>
/// <param name="ClaimedScore">The score the record claims.</param>
/// <param name="ReplayedScore">The score the replay gives, or null when the run did not end in it (or was not played).</param>
/// <param name="ReplayedKills">The kills the replay gives, or null.</param>
/// <param name="ReplayedTime">The run's time played in the replay, or null.</param>
/// <param name="Steps">Physics steps played.</param>
/// <param name="Frames">Frames played.</param>
/// <param name="Seconds">Wall seconds the replay took.</param>
/// <param name="Reason">Why it was refused (a sentence), or null when verified.</param>
/// <param name="Fault">The record's fault when it was refused unplayed, or null.</param>
public sealed record ReplayResult(ReplayVerdict Verdict, int? ClaimedScore, int? ReplayedScore, int? ReplayedKills,
    float? ReplayedTime, long Steps, int Frames, double Seconds, string? Reason, RecordFault? Fault = null)
{
    /// <summary>The verdict's word: "verified" or "refused".</summary>
    public string VerdictText => Verdict == ReplayVerdict.Verified ? "verified" : "refused";
}
