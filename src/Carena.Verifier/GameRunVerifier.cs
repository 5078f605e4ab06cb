using Carena.Game;
using Korrin.Server.Replays;

namespace Carena.Verifier;

/// <summary>The game's verifier as the server sees it: replays a record headless (<see cref="RunReplay"/>) and reports
/// what the replay gave, with what the record names (build, seed, ticket, run).</summary>
public sealed class GameRunVerifier(string contentFolder, RecordLimits? limits = null) : IRunVerifier
{
    private readonly RunReplay _replay = new(contentFolder, limits);

    /// <inheritdoc/>
    public RunVerdict Verify(ReadOnlySpan<byte> record)
    {
        RunRecord parsed;
        try
        {
            parsed = RunRecord.FromBytes(record, limits);
        }
        catch (RecordException e)
        {
            return new RunVerdict(false, null, null, null, null, null, null, e.Fault == RecordFault.OtherFormat, e.Message);
        }
        var result = _replay.Verify(parsed);
        return new RunVerdict(result.Verdict == ReplayVerdict.Verified, result.ReplayedScore, parsed.ClaimedScore,
            parsed.BuildId, parsed.RankedSeed, parsed.Ticket, parsed.RunNumber, result.Fault == RecordFault.OtherBuild, result.Reason);
    }
}
