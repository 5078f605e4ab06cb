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

    /// <summary>The key of the run key of the score not yet on the board (the server gives a run's coins once).</summary>
    public const string PendingRunKey = "TQRA_PendingRankRun";

    /// <summary>The key of the name last given to the account.</summary>
    public const string BoardNameKey = "TQRA_BoardName";

    /// <summary>Raised on the main thread when the server took a run's score: the coins it earned and the new balance.</summary>
    public event Action<int, int?>? CoinsEarned;

    /// <summary>The coins the last score the server took earned, or null before one.</summary>
    public int? lastCoinsEarned { get; private set; }

    /// <summary>Raised when the board has taken a run's score: the score, and when the run's record went with it, the
    /// record's number on the server and the state its entry shows ("pending" until a verifier has replayed it).</summary>
    public event Action<int, long?, string?>? RankSent;

    // The record of the last run whose score waits to be sent: it goes with that score (a server that ranks
    // replayed scores takes the score once it has played the record again).
    private RunRecord? _recorded;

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
    /// The send names the run of the score it carries (a key made when the run ends and kept with the score), so a
    /// send repeated after a lost answer earns that run's coins once; the coins are the server's to give, and a run
    /// played offline earns when its score is taken.
    /// </remarks>
    public void SendRunScore(int score)
    {
        if (score < 0)
            return;
        int kept = pendingRankScore ?? -1;
        if (score > kept || DataCache.GetString(PendingRunKey) is not { Length: > 0 })
            DataCache.CacheValue(Guid.NewGuid().ToString("N"), PendingRunKey, keepOnLogout: true);
        DataCache.CacheValue(Math.Max(score, kept), PendingRankKey, keepOnLogout: true);
        _runsEnded++;
        if (RunJournal.Of(World)?.Records.LastOrDefault(r => r.ClaimedScore == score) is { } record)
            _recorded = record;
        SendKeptScore();
    }

    private void SendKeptScore()
    {
        if (pendingRankScore is not { } kept || _sendInFlight || SDKSettings.Offline)
            return;
        // A journaled run sends its own score with its record; a kept score of an earlier start has no record and
        // goes alone.
        var record = _recorded;
        int toSend = record?.ClaimedScore ?? kept;
        string? run = DataCache.GetString(PendingRunKey);
        _sendInFlight = true;
        Ranks.Send(toSend, Korrin.Protocol.Boards.NoGame, run, record?.ToBytes(), record?.Ticket)
            .Then(r =>
            {
                if (ReferenceEquals(_recorded, record))
                    _recorded = null;
                // Kept scores that arrived meanwhile stay if they beat the one sent.
                if ((pendingRankScore ?? -1) <= toSend)
                {
                    DataCache.RemoveOne(PendingRankKey);
                    DataCache.RemoveOne(PendingRunKey);
                }
                var replay = r.Data is { } data && data.Has("replay") ? data["replay"] : null;
                long? recordId = replay is not null && replay.Has("record_id") && replay["record_id"].IsNumber ? replay["record_id"].AsLong : null;
                RankSent?.Invoke(toSend, recordId, replay is not null && replay.Has("state") ? replay["state"].AsString : null);
                if (r.CoinsEarned is { } earned)
                    TakeCoins(toSend, earned, r.Coins, onEndScreen: true);
                // A server that ranks replayed scores gives the run's coins with the record's verdict, after this answer.
                if (recordId is { } id && this.Alive())
                    AwaitVerdict(id, toSend);
                if (this.Alive())
                    PushBoardName();
            }, e =>
            {
                if (e is KorrinError { Status: ERROR_STATUS.REPLAY_REQUIRED })
                {
                    // The board takes replayed scores only and this one has no record: keeping it would ask again forever.
                    DataCache.RemoveOne(PendingRankKey);
                    DataCache.RemoveOne(PendingRunKey);
                    World.Log.Warning($"The score {toSend} was not ranked: {e.Message}");
                    return;
                }
                World.Log.Warning($"The score {toSend} was not sent to the board ({e.Message}); the next run's end sends it.");
            })
            .Finally(() =>
            {
                _sendInFlight = false;
                if (pendingRankScore is { } left && left > toSend && this.Alive())
                    SendKeptScore();
            });
    }

    // What a run's coins do once the server gave them (with the send's answer, or with its record's verdict): the
    // last earning, the event, "+N COINS" on the end screen when it is that run's, and an open shop's balance.
    private void TakeCoins(int score, int earned, int? coins, bool onEndScreen)
    {
        lastCoinsEarned = earned;
        World.Log.Info($"The score {score} earned {earned} coins; the balance is {coins?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown"}.");
        CoinsEarned?.Invoke(earned, coins);
        if (onEndScreen && GameManager.InstanceOrNull?.uiManager is { } ui)
            ui.ShowCoinsEarned(earned);
        // An open hub's shop shows the new balance.
        if (coins is { } balance)
            foreach (var page in World.FindObjectsOfType<Korrin.Hub.ShopPage>())
                page.SetCoins(balance);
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
