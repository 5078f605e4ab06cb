using Korrin.API;
using Korrin.API.NET;
using Korrin.Libs.JSON;

namespace Korrin.Module.Rank;

/// <summary>Where a run's record sent with a score stands on the server (<see cref="Ranks.RecordState"/>).</summary>
/// <remarks>The kit reads the answer's members as they are and judges nothing: what the states mean is the server's
/// and the game's.</remarks>
public sealed class RecordStateResponse : APIResponse
{
    /// <summary>Decodes a record-status answer.</summary>
    public RecordStateResponse(APIResponse response) : base((response ?? throw new ArgumentNullException(nameof(response))).JSON)
    {
        if (!IsSuccess || Data is not { } data)
            return;
        RecordId = Long(data, "record_id");
        State = JsonFields.Text(data, "status");
        Score = Long(data, "score");
        ReplayedScore = Long(data, "replayed_score");
        Reason = JsonFields.Text(data, "reason");
        CoinsEarned = Long(data, Korrin.Protocol.Coins.EarnedMember) is { } earned ? (int)Math.Clamp(earned, int.MinValue, int.MaxValue) : null;
        Coins = Long(data, Korrin.Protocol.Coins.BalanceMember) is { } coins ? (int)Math.Clamp(coins, int.MinValue, int.MaxValue) : null;
    }

    /// <summary>The record's number on the server, or null when the answer gave none.</summary>
    public long? RecordId { get; }

    /// <summary>The record's state as the server names it ("queued", "claimed", "verified", "refused", "unknown_build"
    /// ...), or null when the answer gave none.</summary>
    public string? State { get; }

    /// <summary>The score sent with the record, or null.</summary>
    public long? Score { get; }

    /// <summary>The score the server's replay of the record gave, or null before one (or when the run did not end in it).</summary>
    public long? ReplayedScore { get; }

    /// <summary>Why the record was refused, or null.</summary>
    public string? Reason { get; }

    /// <summary>The coins the record's verdict gave (0 when the day's cap left none), or null while it gave none yet.</summary>
    public int? CoinsEarned { get; }

    /// <summary>The player's coins after the verdict's earning, or null when the answer carries no coins.</summary>
    public int? Coins { get; }

    private static long? Long(JsonValue data, string key) => data.Has(key) && data[key].IsNumber ? data[key].AsLong : null;
}
