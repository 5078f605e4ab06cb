using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Korrin.Protocol;

// Usage: dotnet run -c Release --project bench/Korrin.Server.Load -- --url http://127.0.0.1:5080
//        [--users 100000] [--connections 64] [--seconds 10] [--game 1] [--seed|--no-seed]
//        [--key KEY] [--letters LETTERS] [--read-rate 10000] [--send-rate 3000] [--only cursor|first|send]
// Each kind of call runs twice: flat out (64 loops back to back: the ceiling), then paced at the target rate,
// where each worker waits for its call's turn (timer wake-ups are not counted as server latency).
var options = LoadOptions.Parse(args);
using var handler = new SocketsHttpHandler
{
    MaxConnectionsPerServer = options.Connections,
    PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
    AutomaticDecompression = DecompressionMethods.None,
    UseProxy = false,
};
using var http = new HttpClient(handler) { BaseAddress = new Uri(options.Url), Timeout = TimeSpan.FromSeconds(30) };
var client = new LoadClient(http, options);

Console.WriteLine($"Server {options.Url}, board game {options.Game}, {options.Connections} connections, {options.Seconds} s per run");
if (options.Seed)
{
    var seedClock = Stopwatch.StartNew();
    await client.SeedAsync();
    Console.WriteLine($"Seeded {options.Users:N0} users with scores in {seedClock.Elapsed.TotalSeconds:F1} s");
}
var sessions = await client.SessionsAsync(options.Connections);
var cursors = await client.CursorsAsync(200);

await Report("cursor", "/score/get/ranks/global, cursor pages (deep keyset reads)", options.ReadRate,
    (worker, i) => client.CursorPageAsync(cursors[(worker * 7919 + i) % cursors.Count]));
await Report("first", "/score/get/ranks/global, first page with my_rank", options.ReadRate,
    (worker, _) => client.FirstPageAsync(sessions[worker]));
await Report("send", "/score/send, signed scores", options.SendRate, (worker, i) => client.SendAsync(sessions[worker], i));

async Task Report(string kind, string name, int rate, Func<int, int, Task> call)
{
    if (options.Only is not null && options.Only != kind)
    {
        return;
    }
    // Warm-up, then the measured runs.
    await LoadRun.RunAsync(options.Connections, TimeSpan.FromSeconds(2), call, null);
    foreach (int? pace in new int?[] { null, rate })
    {
        LoadResult result = await LoadRun.RunAsync(options.Connections, TimeSpan.FromSeconds(options.Seconds), call, pace);
        string mode = pace is null ? "flat out" : $"paced at {pace:N0}/s";
        Console.WriteLine($"{name}, {mode}: {result.RequestsPerSecond:N0} req/s, p50 {result.P50Ms:F2} ms, " +
            $"p99 {result.P99Ms:F2} ms, errors {result.Errors} ({result.Requests:N0} requests)");
    }
}

internal sealed record LoadOptions(string Url, int Users, int Connections, int Seconds, int Game, bool Seed, string Key,
    string Letters, int ReadRate, int SendRate, string? Only)
{
    public static LoadOptions Parse(string[] args)
    {
        string Value(string name, string fallback)
        {
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }
        int Number(string name, int fallback) => int.Parse(Value(name, fallback.ToString(CultureInfo.InvariantCulture)),
            CultureInfo.InvariantCulture);
        return new LoadOptions(Value("--url", "http://127.0.0.1:5080").TrimEnd('/') + "/", Number("--users", 100_000),
            Number("--connections", 64), Number("--seconds", 10), Number("--game", 1), !args.Contains("--no-seed"),
            Value("--key", "01QgqCWnuPYQXB9hgyP6xdJNapDVH0qh"), Value("--letters", "PVIJMWGBZR"),
            Number("--read-rate", 10_000), Number("--send-rate", 3_000), Value("--only", "") is { Length: > 0 } only ? only : null);
    }
}

internal sealed record LoadResult(long Requests, long Errors, double RequestsPerSecond, double P50Ms, double P99Ms);

internal static class LoadRun
{
    /// <summary>Runs <paramref name="workers"/> loops of back-to-back calls for the given time and gathers latencies.</summary>
    public static async Task<LoadResult> RunAsync(int workers, TimeSpan duration, Func<int, int, Task> call, int? rate)
    {
        // Paced: worker w makes its i-th call at (i * workers + w) / rate seconds after the start.
        double interval = rate is null ? 0 : (double)workers / rate.Value;
        var latencies = new List<double>[workers];
        long errors = 0;
        var clock = Stopwatch.StartNew();
        var loops = new Task[workers];
        for (int w = 0; w < workers; w++)
        {
            int worker = w;
            latencies[worker] = new List<double>(1 << 16);
            loops[worker] = Task.Run(async () =>
            {
                int i = 0;
                while (clock.Elapsed < duration)
                {
                    TimeSpan started = clock.Elapsed;
                    if (rate is not null)
                    {
                        var due = TimeSpan.FromSeconds((i + (double)worker / workers) * interval);
                        if (due > started)
                        {
                            await Task.Delay(due - started);
                        }
                        started = clock.Elapsed;
                    }
                    try
                    {
                        await call(worker, i++);
                    }
                    catch (Exception)
                    {
                        Interlocked.Increment(ref errors);
                    }
                    latencies[worker].Add((clock.Elapsed - started).TotalMilliseconds);
                }
            });
        }
        await Task.WhenAll(loops);
        double seconds = clock.Elapsed.TotalSeconds;
        double[] all = latencies.SelectMany(l => l).Order().ToArray();
        double Percentile(double p) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(p * all.Length))];
        return new LoadResult(all.Length, errors, all.Length / seconds, Percentile(0.50), Percentile(0.99));
    }
}

internal sealed class LoadClient(HttpClient http, LoadOptions options)
{
    private readonly string _game = options.Game.ToString(CultureInfo.InvariantCulture);

    private async Task<JsonElement> PostAsync(string route, params (string, string)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));
        using HttpResponseMessage response = await http.PostAsync("carena" + route, content);
        response.EnsureSuccessStatusCode();
        await using Stream body = await response.Content.ReadAsStreamAsync();
        using JsonDocument document = await JsonDocument.ParseAsync(body);
        if (document.RootElement.GetProperty("status").GetInt32() != 1)
        {
            throw new InvalidOperationException(document.RootElement.GetProperty("errors").GetRawText());
        }
        return document.RootElement.GetProperty("data").Clone();
    }

    public async Task<(string Id, string Token)> AnonymousAsync()
    {
        JsonElement data = await PostAsync("/user/create/anonymous");
        return (data.GetProperty("id").GetString()!, data.GetProperty("token").GetString()!);
    }

    public Task SendAsync((string Id, string Token) session, int i)
    {
        string score = (Random.Shared.Next(1, 5_000_000) + i % 7).ToString(CultureInfo.InvariantCulture);
        string stamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        string key = ScoreCipher.Encrypt(score, options.Key, ScoreCipher.IvFromTimestampText(stamp, options.Letters));
        return PostAsync("/score/send", ("score", score), ("timestamp", stamp), ("scoreKey", key), ("gameID", _game),
            ("id", session.Id), ("token", session.Token));
    }

    public async Task SeedAsync()
    {
        int next = 0;
        var workers = Enumerable.Range(0, options.Connections).Select(async _ =>
        {
            while (Interlocked.Increment(ref next) <= options.Users)
            {
                var session = await AnonymousAsync();
                await SendAsync(session, next);
            }
        });
        await Task.WhenAll(workers);
    }

    public async Task<List<(string, string)>> SessionsAsync(int count)
    {
        var sessions = new List<(string, string)>();
        for (int i = 0; i < count; i++)
        {
            var session = await AnonymousAsync();
            await SendAsync(session, i);
            sessions.Add(session);
        }
        return sessions;
    }

    /// <summary>Page cursors spread over the whole board, gathered by walking it with large strides.</summary>
    public async Task<List<string>> CursorsAsync(int count)
    {
        var cursors = new List<string>();
        string? cursor = null;
        int page = 0;
        int stride = Math.Max(1, options.Users / 20 / count);
        while (cursors.Count < count)
        {
            JsonElement data = cursor is null
                ? await PostAsync("/score/get/ranks/global", ("gameID", _game))
                : await PostAsync("/score/get/ranks/global", ("gameID", _game), ("startIndex", cursor));
            JsonElement ranks = data.GetProperty("ranks");
            if (ranks.GetArrayLength() == 0)
            {
                break;
            }
            cursor = ranks[ranks.GetArrayLength() - 1].GetProperty("page_index").GetString();
            if (page++ % stride == 0)
            {
                cursors.Add(cursor!);
            }
        }
        return cursors;
    }

    public Task CursorPageAsync(string cursor) =>
        PostAsync("/score/get/ranks/global", ("gameID", _game), ("startIndex", cursor));

    public Task FirstPageAsync((string Id, string Token) session) =>
        PostAsync("/score/get/ranks/global", ("gameID", _game), ("id", session.Id), ("token", session.Token));
}
