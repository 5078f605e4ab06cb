using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Carena.Desktop;
using Carena.Game;
using Korrin.API;
using Korrin.Server;

namespace Carena.Bench;

/// <summary>The time from a send with a record to its verdict: 50 records sent in one second to a server with its own
/// verifier, each timed until the record is no longer queued or being replayed ("replay-figures",
/// "replay-load-figures").</summary>
internal static class SendToVerdict
{
    private const int Sends = 50;

    /// <summary>The first run of 50 autopilot sessions.</summary>
    public static List<RunRecord> Records()
    {
        var records = new List<RunRecord>();
        Parallel.For(0, Sends, i =>
        {
            var r = ReplayBenchmarks.FirstRun(500 + i);
            lock (records)
                records.Add(r);
        });
        return records;
    }

    /// <summary>A SQLite server in this process with the game's verifier, whose <paramref name="rankedApp"/> ranks
    /// replayed scores only.</summary>
    public static Task<KorrinServerHandle> StartServerAsync(string folder, SDKSettings keys, string rankedApp) =>
        KorrinServerHost.StartAsync(new KorrinServerOptions
        {
            SqlitePath = Path.Combine(folder, "korrin.db"),
            EnvironmentName = "Development",
            Settings = new Dictionary<string, string?>
            {
                ["Korrin:EncryptionKey"] = keys.EncryptionKey,
                ["Korrin:IvLetters"] = keys.IvLetters,
                ["Korrin:PasswordIterations"] = "1000",
                [$"Replays:Apps:{rankedApp}:Required"] = "true",
                ["Replays:MaxQueuedPerAccount"] = "1000",
                ["RateLimits:AccountPermits"] = "1000000",
            },
            Verifier = new Carena.Verifier.GameRunVerifier(Launcher.ContentFolder),
        });

    /// <summary>Sends the records' scores with them from one new account, paced over one second; answers each send's
    /// time to its verdict in milliseconds (sorted) and how many ended in each state.</summary>
    public static async Task<(List<double> Times, Dictionary<string, int> States)> SendAsync(KorrinServerHandle server,
        SDKSettings keys, string app, IReadOnlyList<RunRecord> records)
    {
        using var http = new HttpClient();
        async Task<JsonElement> Post(string route, Dictionary<string, string> fields)
        {
            using var answer = await http.PostAsync(new Uri(server.BaseAddress, app + route), new FormUrlEncodedContent(fields));
            return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone();
        }
        var user = (await Post("/user/create/anonymous", [])).GetProperty("data");
        string id = user.GetProperty("id").GetString()!, token = user.GetProperty("token").GetString()!;
        var sent = new List<(long Record, Stopwatch Clock)>();
        var pace = Stopwatch.StartNew();
        for (int i = 0; i < records.Count; i++)
        {
            while (pace.Elapsed.TotalSeconds < i / (double)records.Count)
                await Task.Delay(1);
            string stamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
            string text = records[i].ClaimedScore.ToString(CultureInfo.InvariantCulture);
            var clock = Stopwatch.StartNew();
            var answer = await Post("/score/send", new()
            {
                ["id"] = id, ["token"] = token, ["score"] = text, ["timestamp"] = stamp,
                ["scoreKey"] = Korrin.Protocol.ScoreCipher.Encrypt(text, keys.EncryptionKey!, Korrin.Protocol.ScoreCipher.IvFromTimestampText(stamp, keys.IvLetters!)),
                ["record"] = Convert.ToBase64String(records[i].ToBytes()),
            });
            sent.Add((answer.GetProperty("data").GetProperty("replay").GetProperty("record_id").GetInt64(), clock));
        }
        var times = new List<double>();
        var states = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (record, clock) in sent)
        {
            Korrin.Server.Replays.RecordStatus? status;
            while ((status = await server.RecordStatusAsync(record))?.Status is "queued" or "claimed")
                await Task.Delay(2);
            times.Add(clock.Elapsed.TotalMilliseconds);
            string state = status?.Status ?? "missing";
            states[state] = states.GetValueOrDefault(state) + 1;
        }
        times.Sort();
        return (times, states);
    }
}
