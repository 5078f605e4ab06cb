using _Shell.Modules.Online.RandomNames;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Korrin.API;
using Korrin.Libs.JSON;
using Korrin.Module.Cache;
using Korrin.Module.SaveModule;
using Korrin.Promises;
using Korrin.Tools.Extensions;

namespace Carena.Game;

// The online half of the player's data: the bots' names from the server, and the saves that follow the account
// (pulled at start, pushed at each run's end).
public sealed partial class SaveManager
{
    /// <summary>Fewest names the bots take from the server; with fewer they keep their built-in names.</summary>
    public const int MinRandomNames = 20;

    /// <summary>The key of the saves' score module (last and best score).</summary>
    public const string ScoreModuleKey = "score";

    /// <summary>The key of the saves' progress module (best and total of every statistic).</summary>
    public const string ProgressModuleKey = "progress";

    /// <summary>The route that returns the account's saves.</summary>
    public const string SavesPullRoute = "/user/data/pull";

    /// <summary>The route that stores the account's saves.</summary>
    public const string SavesPushRoute = "/user/data/push";

    private bool _namesPending;
    private bool _savesStarted;
    private bool _pullPending;
    private bool _pushInFlight;
    private bool _pushAgain;
    private PlayerSaves? _saves;
    private ScoreModule? _scoreModule;
    private ProgressModule? _progressModule;

    /// <summary>Raised when the bots take names from the server's list: the names, and whether they came from the cache.</summary>
    public event Action<IReadOnlyList<string>, bool>? RandomNamesApplied;

    /// <summary>True while the start's bot-name request or its saves pull still waits for the server.</summary>
    public bool onlineStartPending => _namesPending || _pullPending;

    /// <summary>True while a push of the saves waits for the server, or another is due after the one under way.</summary>
    public bool savesPushPending => _pushInFlight || _pushAgain;

    /// <summary>The account's saves (score and progress modules), or null while offline or before the start.</summary>
    public PlayerSaves? saves => _saves;

    /// <summary>Fills the bot names from the cache, else asks the server for them; then pulls the account's saves.</summary>
    /// <remarks>
    /// The first request starts the kit's SDK, which opens the anonymous account. Names that arrive while the
    /// bots already drive are worn at once: each bot takes a new name from the list. A failed request is logged
    /// and the bots keep their names; nothing is cached, so the next start asks again. With the kit offline
    /// nothing is asked.
    /// </remarks>
    public void fetchRandomNames()
    {
        var cached = DataCache.GetJSONArray(RandomNamesKey);
        if (cached is not null)
        {
            ApplyRandomNames(cached, fromCache: true);
        }
        else if (!SDKSettings.Offline)
        {
            _namesPending = true;
            RandomNames.GetRandomUsernames(null, null, nbOfNamesToFetch)
                .ThenInMainThread(OnRandomNames)
                .CatchInMainThread(e => World.Log.Error("Error: " + e.Message))
                .Done(_ => _namesPending = false, _ => _namesPending = false);
        }
        StartSaves();
    }

    private void OnRandomNames(JsonValue? names)
    {
        if (names is not null)
            DataCache.CacheJSONArray(names, RandomNamesKey, hoursToSaveRandomNames, TIME_UNIT.Hours, keepOnLogout: true);
        if (this.Alive())
            ApplyRandomNames(names, fromCache: false);
    }

    // The apply step: 20 names or more replace the bots' list, and the bots already in the room wear them.
    private void ApplyRandomNames(JsonValue? names, bool fromCache)
    {
        if (names is null || names.IsNullLike || names.Count < MinRandomNames)
            return;
        var list = new List<string>(names.Count);
        for (int i = 0; i < names.Count; i++)
            list.Add(names[i].AsString);
        var gm = GetComponent<GameManager>() ?? GameManager.Instance;
        gm.botVars.botNames = list;
        WearNewNames(gm);
        RandomNamesApplied?.Invoke(list, fromCache);
    }

    private static void WearNewNames(GameManager gm)
    {
        var room = gm.roomManager;
        if (room is null || room.players.Count == 0)
            return;
        var bots = new List<Player>();
        foreach (var p in room.players.Values)
            if (p.isBot && p.obj.Alive())
                bots.Add(p);
        foreach (var bot in bots)
        {
            string old = bot.name;
            room.players.Remove(old);
            string name = room.getRandomName();
            bot.name = name;
            bot.obj.Name = name;
            if (bot.UI is not null && Tools.getChildWithName(bot.UI, "Name")?.GetComponent<TextMesh>() is { } label)
                label.Text = name;
            room.players[name] = bot;
            if (gm.uiManager is { } ui && ui.previousFirstPlayer == old)
                ui.previousFirstPlayer = name;
        }
    }

    // ---- the saves that follow the account ----

    private void StartSaves()
    {
        if (_savesStarted || SDKSettings.Offline)
            return;
        _savesStarted = true;
        _saves = PlayerSaves.Init(
        [
            KeyValuePair.Create<string, SaveModule>(ScoreModuleKey, new ScoreModule()),
            KeyValuePair.Create<string, SaveModule>(ProgressModuleKey, new ProgressModule()),
        ], SavesPullRoute, SavesPushRoute);
        _scoreModule = _saves.GetModule<ScoreModule>(ScoreModuleKey);
        _progressModule = _saves.GetModule<ProgressModule>(ProgressModuleKey);
        CopyStatsToSaves();
        _pullPending = true;
        _saves.Pull()
            .Then(_ =>
            {
                if (this.Alive())
                    TakePulledSaves();
            }, e => World.Log.Warning("The saves of the account were not read: " + e.Message))
            .Finally(() =>
            {
                _pullPending = false;
                if (_pushAgain && this.Alive())
                    PushSaves();
            });
    }

    /// <summary>Pushes the account's saves (the device's statistics as they are now); called at each run's end.</summary>
    /// <remarks>
    /// One push at a time: a run that ends while the start's pull or another push still waits pushes once that
    /// has settled. A push that fails is logged; the next run's end pushes again, with everything since.
    /// </remarks>
    public void PushSaves()
    {
        if (_saves is null)
            return;
        CopyStatsToSaves();
        if (_pullPending || _pushInFlight)
        {
            _pushAgain = true;
            return;
        }
        _pushAgain = false;
        _pushInFlight = true;
        _saves.Push()
            .Then(_ => { }, e => World.Log.Warning("The saves of the account were not stored (" + e.Message
                                                     + "); the next run's end tries again."))
            .Finally(() =>
            {
                _pushInFlight = false;
                if (_pushAgain && this.Alive())
                    PushSaves();
            });
    }

    // The modules take the device's statistics: the last and best score, the best and total of each statistic.
    private void CopyStatsToSaves()
    {
        var best = GetBestStats();
        if (_scoreModule is { } score)
        {
            score.Score = Math.Max(0, DataCache.GetInt(scoreKey, 0));
            score.BestScore = best.score;
        }
        if (_progressModule is { } progress)
        {
            progress.best = best;
            progress.total = GetTotalStats();
            _saves!.Cache(progress);
        }
    }

    // A pull raises the device's bests and totals to the account's where those are higher, never lowers them;
    // the last run's score comes from the account only on a device that has finished no run yet.
    private void TakePulledSaves()
    {
        var best = GetBestStats();
        var total = GetTotalStats();
        if (_progressModule is { } progress)
        {
            Raise(timePlayedKey, progress.best.timePlayed, best.timePlayed, progress.total.timePlayed, total.timePlayed);
            Raise(timeInBoostKey, progress.best.timeInBoost, best.timeInBoost, progress.total.timeInBoost, total.timeInBoost);
            Raise(scoreKey, progress.best.score, best.score, progress.total.score, total.score);
            Raise(bestScoreKey, progress.best.bestScore, best.bestScore, 0, 0);
            Raise(totalScoreKey, progress.best.totalScore, best.totalScore, progress.total.totalScore, total.totalScore);
            Raise(killedKey, progress.best.killed, best.killed, progress.total.killed, total.killed);
            Raise(foodEatenKey, progress.best.foodEaten, best.foodEaten, progress.total.foodEaten, total.foodEaten);
            Raise(nbOfBoostKey, progress.best.nbOfBoost, best.nbOfBoost, progress.total.nbOfBoost, total.nbOfBoost);
        }
        if (_scoreModule is { } score)
        {
            if (score.BestScore > Math.Max(best.score, _progressModule?.best.score ?? 0))
                DataCache.CacheValue(score.BestScore, scoreKey + bestSuffix);
            // No run finished on this device: its time played adds up to nothing (the start's migration of older
            // values may have stored zeros already, so a stored last score does not tell).
            if (total.timePlayed <= 0f && DataCache.GetInt(scoreKey, 0) == 0 && score.Score > 0)
                DataCache.CacheValue(score.Score, scoreKey);
        }
        CopyStatsToSaves();
    }

    private void Raise(string key, int pulledBest, int localBest, int pulledTotal, int localTotal)
    {
        if (pulledBest > localBest)
            DataCache.CacheValue(pulledBest, key + bestSuffix);
        if (pulledTotal > localTotal)
            DataCache.CacheValue(pulledTotal, key + totalSuffix);
    }

    private void Raise(string key, float pulledBest, float localBest, float pulledTotal, float localTotal)
    {
        if (pulledBest > localBest)
            DataCache.CacheValue(pulledBest, key + bestSuffix);
        if (pulledTotal > localTotal)
            DataCache.CacheValue(pulledTotal, key + totalSuffix);
    }
}
