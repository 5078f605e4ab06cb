namespace Korrin.Server.Replays;

/// <summary>What a verifier found when it replayed a run's record.</summary>
/// <param name="Verified">True when the replay gives the run's claimed result.</param>
/// <param name="ReplayedScore">The score the replay gave, or null when the run did not end in it (or was not played).</param>
/// <param name="ClaimedScore">The score the record claims, or null when it could not be read.</param>
/// <param name="BuildId">The build the record names, or null when it could not be read.</param>
/// <param name="Seed">The seed the record's world started from, or null.</param>
/// <param name="Ticket">The server's ticket the record names, or null (a run seeded offline).</param>
/// <param name="RunNumber">The run's number in its session, or null.</param>
/// <param name="OtherBuild">True when the record is of a build (or content) this verifier does not replay.</param>
/// <param name="Reason">Why it was not verified, or null.</param>
public sealed record RunVerdict(bool Verified, long? ReplayedScore, long? ClaimedScore, string? BuildId, long? Seed,
    string? Ticket, int? RunNumber, bool OtherBuild, string? Reason);

/// <summary>Replays runs' records: the server hands it the bytes it stored, and never knows what they hold.</summary>
/// <remarks>The host gives one (the game's embedded server gives the game's own), or a separate program runs the
/// queue with one (<see cref="ReplayQueueRunner"/>). Several calls may run at once on different threads.</remarks>
public interface IRunVerifier
{
    /// <summary>Replays one record.</summary>
    RunVerdict Verify(ReadOnlySpan<byte> record);
}
