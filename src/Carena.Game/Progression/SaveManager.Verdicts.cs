using System.Collections;
using Carena.Engine.Routines;
using Carena.Engine.Scene;
using Korrin.API.NET;
using Korrin.Module.Rank;

namespace Carena.Game;

// A server that ranks replayed scores takes a run's score, and gives its coins, only once a verifier has replayed the
// run's record: after the send's answer. The game asks where the record stands at a modest pace until the verdict
// comes, and then does with its coins what a send's coins do.
public sealed partial class SaveManager
{
    /// <summary>Real seconds (unscaled: a paused game asks too) between two questions about a record's verdict, for the
    /// first <see cref="VerdictAsksAtFirst"/> questions (a verdict usually comes within seconds).</summary>
    public const float VerdictAskSeconds = 1f;

    /// <summary>Questions asked at <see cref="VerdictAskSeconds"/>; the later ones wait <see cref="VerdictAskLaterSeconds"/>.</summary>
    public const int VerdictAsksAtFirst = 30;

    /// <summary>Real seconds between two later questions (a busy verifier's queue).</summary>
    public const float VerdictAskLaterSeconds = 10f;

    /// <summary>Most questions about one record's verdict (about five and a half minutes); then the game stops asking
    /// (the server still judges it, and the coins are the player's all the same).</summary>
    public const int MaxVerdictAsks = 60;

    /// <summary>Raised when the server's verdict on a sent record is known: the record's number and its state
    /// ("verified", "refused", "unknown_build", or "missing" when the server has no such record of the account).</summary>
    public event Action<long, string>? RecordJudged;

    // Runs ended in this world: a verdict's "+N COINS" goes on the end screen only while that run's end is shown.
    private int _runsEnded;
    private int _verdictsAwaited;
    private int _verdictAsks;

    /// <summary>True while the game waits for the verdict on a record it sent.</summary>
    public bool verdictsPending => _verdictsAwaited > 0;

    /// <summary>True while a question about a record's verdict waits for the server's answer.</summary>
    public bool verdictAskPending => _verdictAsks > 0;

    private void AwaitVerdict(long recordId, int score)
    {
        _verdictsAwaited++;
        StartRoutine(AskVerdict(recordId, score, _runsEnded));
    }

    // Each question is a request of the world, so a journal notes its answer and a replay gets it back in the same
    // frame; the pace is the world's real time, which the journal's frames give a replay too.
    private IEnumerator AskVerdict(long recordId, int score, int run)
    {
        var first = new WaitForRealSeconds(VerdictAskSeconds);
        var later = new WaitForRealSeconds(VerdictAskLaterSeconds);
        try
        {
            for (int ask = 1; ask <= MaxVerdictAsks; ask++)
            {
                yield return ask <= VerdictAsksAtFirst ? first : later;
                RecordStateResponse? state = null;
                Exception? failure = null;
                _verdictAsks++;
                try
                {
                    Ranks.RecordState(recordId).Then(s => state = s, e => failure = e ?? new KorrinError("The call failed."));
                    while (state is null && failure is null)
                        yield return null;
                }
                finally
                {
                    _verdictAsks--;
                }
                if (failure is KorrinError { Status: ERROR_STATUS.X_NOT_FOUND })
                {
                    World.Log.Warning($"The server has no record {recordId} of the score {score}: its coins are not known.");
                    RecordJudged?.Invoke(recordId, "missing");
                    yield break;
                }
                // A failed question (the network, the server busy) is asked again at the next turn.
                if (state is null)
                    continue;
                switch (state.State)
                {
                    case "verified" when state.CoinsEarned is { } earned:
                        RecordJudged?.Invoke(recordId, "verified");
                        TakeCoins(score, earned, state.Coins, onEndScreen: run == _runsEnded && GameManager.InstanceOrNull is { gameStatus: GameStatus.End });
                        yield break;
                    case "verified":
                        // A server that gives no coins for replayed runs: nothing more to hear.
                        RecordJudged?.Invoke(recordId, "verified");
                        yield break;
                    case "refused":
                        World.Log.Warning($"The score {score} was refused by the server's replay of its run: {state.Reason ?? "no reason given"}. It earns no coins.");
                        RecordJudged?.Invoke(recordId, "refused");
                        yield break;
                    case "unknown_build":
                        World.Log.Info($"The record of the score {score} waits for a verifier of this build: its coins come once one replays it.");
                        RecordJudged?.Invoke(recordId, "unknown_build");
                        yield break;
                }
                // Queued or being replayed: asked again.
            }
            World.Log.Info($"No verdict on the record of the score {score} after {MaxVerdictAsks} questions; the server still judges it.");
        }
        finally
        {
            _verdictsAwaited--;
        }
    }
}
