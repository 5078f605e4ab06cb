using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Korrin.Server.Tests.Cluster;

/// <summary>
/// A mixed load of the kit's calls (score sends, save pushes, first board pages, save pulls), one worker per
/// player so that each player's writes never overlap and the last acknowledged one is well defined. It counts
/// calls that succeeded and failed, and the calls in flight at any moment.
/// </summary>
internal sealed class ClusterLoad(Session[] players, int game)
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(60) };

    private readonly Stopwatch _clock = new();
    private readonly long[] _ackedScore = new long[players.Length];
    private readonly long[] _ackedSave = new long[players.Length];
    private long _inFlight;
    private long _succeeded;
    private long _failed;

    public Session[] Players { get; } = players;

    public long InFlight => Interlocked.Read(ref _inFlight);

    public long Succeeded => Interlocked.Read(ref _succeeded);

    public long Failed => Interlocked.Read(ref _failed);

    /// <summary>Each failed call: when it ended (since the load began), whose call it was, which process nginx says it went to, and why.</summary>
    public List<(TimeSpan At, string Player, string Upstream, string Reason)> Failures { get; } = [];

    public TimeSpan Elapsed => _clock.Elapsed;

    /// <summary>When each process (as nginx names it) last answered a call with success.</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, TimeSpan> LastAnswer { get; } = new();

    /// <summary>Runs the load against <paramref name="target"/> for <paramref name="duration"/>; <paramref name="halfway"/> runs meanwhile.</summary>
    public async Task RunAsync(Uri target, TimeSpan duration, Func<Task>? halfway = null)
    {
        _clock.Restart();
        Stopwatch clock = _clock;
        string gameText = game.ToString(CultureInfo.InvariantCulture);
        Task[] workers = [.. Players.Select((player, p) => Task.Run(async () =>
        {
            long k = Math.Max(_ackedScore[p], _ackedSave[p]);
            while (clock.Elapsed < duration)
            {
                k++;
                string score = k.ToString(CultureInfo.InvariantCulture);
                string stamp = ApiClient.NowMs.ToString(CultureInfo.InvariantCulture);
                switch (k % 4)
                {
                    case 0:
                        if (await CallAsync(target, "/score/send", player, ("score", score), ("timestamp", stamp),
                            ("scoreKey", ApiClient.ScoreKey(score, stamp)), ("gameID", gameText)))
                        {
                            _ackedScore[p] = k;
                        }
                        break;
                    case 1:
                        if (await CallAsync(target, "/user/data/push", player, ("user_data", $"{{\"n\":{k}}}")))
                        {
                            _ackedSave[p] = k;
                        }
                        break;
                    case 2:
                        await CallAsync(target, "/score/get/ranks/global", player, ("gameID", gameText));
                        break;
                    default:
                        await CallAsync(target, "/user/data/pull", player);
                        break;
                }
            }
        }))];
        if (halfway is not null)
        {
            await Task.Delay(duration / 2);
            await halfway();
        }
        await Task.WhenAll(workers);
    }

    /// <summary>One call as the kit makes it; true when it was answered with success.</summary>
    private async Task<bool> CallAsync(Uri target, string route, Session player, params (string Name, string Value)[] fields)
    {
        Interlocked.Increment(ref _inFlight);
        string upstream = "";
        string reason;
        try
        {
            using var content = new FormUrlEncodedContent(fields.Concat(player.Fields())
                .Select(f => KeyValuePair.Create(f.Name, f.Value)));
            using HttpResponseMessage response = await Http.PostAsync(new Uri(target, "carena" + route), content);
            upstream = response.Headers.TryGetValues("X-Upstream", out IEnumerable<string>? values) ? string.Join(",", values) : "";
            string body = await response.Content.ReadAsStringAsync();
            if (response.StatusCode == System.Net.HttpStatusCode.OK && body.StartsWith('{')
                && ApiAnswer.Parse(response.StatusCode, body) is { Status: 1 })
            {
                Interlocked.Increment(ref _succeeded);
                if (upstream.Length > 0)
                {
                    LastAnswer[upstream] = _clock.Elapsed;
                }
                return true;
            }
            reason = $"HTTP {(int)response.StatusCode}" + (body.StartsWith('{') ? ": " + (body.Length > 160 ? body[..160] : body) : "");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            reason = e.Message;
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
        Interlocked.Increment(ref _failed);
        lock (Failures)
        {
            Failures.Add((_clock.Elapsed, player.Id, upstream, route + ": " + reason));
        }
        return false;
    }

    /// <summary>Every acknowledged write read back through <paramref name="target"/>: the writes lost (none, we hope).</summary>
    public async Task<List<string>> LostAsync(Uri target)
    {
        var api = new ApiClient(target);
        var lost = new List<string>();
        string gameText = game.ToString(CultureInfo.InvariantCulture);
        for (int p = 0; p < Players.Length; p++)
        {
            JsonObject page = (await api.PostAsync("/score/get/ranks/global", Players[p], ("gameID", gameText))).Ok();
            long best = page["my_rank"]?["best_score"]?.GetValue<long>() ?? -1;
            if (_ackedScore[p] > 0 && best < _ackedScore[p])
            {
                lost.Add($"player {Players[p].Id}: score {_ackedScore[p]} acknowledged, {best} stored");
            }
            JsonObject save = (await api.PostAsync("/user/data/pull", Players[p])).Ok();
            long n = save["n"]?.GetValue<long>() ?? -1;
            if (_ackedSave[p] > 0 && n < _ackedSave[p])
            {
                lost.Add($"player {Players[p].Id}: save {_ackedSave[p]} acknowledged, {n} stored");
            }
        }
        return lost;
    }
}
