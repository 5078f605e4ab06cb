using Carena.Engine.Scene;
using Korrin.API;
using Korrin.API.NET;
using Korrin.Module.Cache;
using Korrin.Module.Rank;

namespace Carena.Game;

// The boards' side of a run's end: the final score goes to the global board, and the player's name to the account
// so the boards show it.
public sealed partial class SaveManager
{
    /// <summary>The key of the best score not yet on the board (kept across starts and account changes).</summary>
    public const string PendingRankKey = "TQRA_PendingRankScore";

    /// <summary>The key of the name last given to the account.</summary>
    public const string BoardNameKey = "TQRA_BoardName";

    /// <summary>Raised when the board has taken a run's score: the score, and when the run's record went with it, the
    /// record's number on the server and the state its entry shows ("pending" until a verifier has replayed it).</summary>
    public event Action<int, long?, string?>? RankSent;

    private bool _sendInFlight;
    private bool _namePending;

    /// <summary>True while a score waits for the server.</summary>
    public bool rankSendPending => _sendInFlight || _namePending;

    /// <summary>The best score not yet on the board, or null.</summary>
    public int? pendingRankScore => DataCache.GetInt(PendingRankKey, -1) is >= 0 and var s ? s : null;

    /// <summary>Sends a run's final score to the board; a score that cannot be sent is kept and sent with the next run's.</summary>
    /// <remarks>
    /// The board keeps each player's best score, so one send carries the higher of the kept score and this run's; a
    /// score is never sent twice once the server has taken it. One send at a time: a run that ends while a send waits
    /// adds its score to what is kept, and it goes out when that send has settled. Offline nothing is asked.
    /// </remarks>
    public void SendRunScore(int score)
    {
        if (score < 0)
            return;
        // A journaled world sends the run's own score with its record: a server that ranks replayed scores takes the
        // score once it has played the record again. (A kept score of an earlier start has no record: it goes alone.)
        var record = RunJournal.Of(World)?.Records.LastOrDefault(r => r.ClaimedScore == score);
        int toSend = record is not null ? score : Math.Max(score, pendingRankScore ?? -1);
        if (record is null || toSend >= (pendingRankScore ?? -1))
            DataCache.CacheValue(Math.Max(toSend, pendingRankScore ?? -1), PendingRankKey, keepOnLogout: true);
        if (_sendInFlight || SDKSettings.Offline)
            return;
        _sendInFlight = true;
        Ranks.Send(toSend, Korrin.Protocol.Boards.NoGame, record?.ToBytes(), record?.Ticket)
            .Then(answer =>
            {
                var replay = answer.Data is { } data && data.Has("replay") ? data["replay"] : null;
                RankSent?.Invoke(toSend, replay is not null && replay.Has("record_id") ? replay["record_id"].AsLong : null,
                    replay is not null && replay.Has("state") ? replay["state"].AsString : null);
                // Kept scores that arrived meanwhile stay if they beat the one sent.
                if ((pendingRankScore ?? -1) <= toSend)
                    DataCache.RemoveOne(PendingRankKey);
                if (this.Alive())
                    PushBoardName();
            }, e =>
            {
                if (e is KorrinError { Status: ERROR_STATUS.REPLAY_REQUIRED })
                {
                    // The board takes replayed scores only and this one has no record: keeping it would ask again forever.
                    DataCache.RemoveOne(PendingRankKey);
                    World.Log.Warning($"The score {toSend} was not ranked: {e.Message}");
                    return;
                }
                World.Log.Warning($"The score {toSend} was not sent to the board ({e.Message}); the next run's end sends it.");
            })
            .Finally(() =>
            {
                _sendInFlight = false;
                if (pendingRankScore is { } left && left > toSend && this.Alive())
                    SendRunScore(left);
            });
    }

    // The boards show the account's name: the one typed in the menu goes to the account once it is open, and again when
    // it changes.
    private void PushBoardName()
    {
        string name = GetPlayerName();
        if (_namePending || name == defaultPlayerName || name.Length < 3 || DataCache.GetString(BoardNameKey) == name)
            return;
        // No account before the kit's online start has made one.
        if (!SDK.IsInitialized || SDK.Instance.Account is not { } account || !account.Session.IsOpen)
            return;
        _namePending = true;
        account.UpdateUserName(name)
            .Then(_ => DataCache.CacheValue(name, BoardNameKey), e => World.Log.Warning("The name was not given to the account: " + e.Message))
            .Finally(() => _namePending = false);
    }
}
