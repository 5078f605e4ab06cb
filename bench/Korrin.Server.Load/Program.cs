using System.Diagnostics;
using System.Net;

// Usage: dotnet run -c Release --project bench/Korrin.Server.Load -- --url http://127.0.0.1:5080
//        [--users 100000] [--connections 64] [--seconds 10] [--game 1] [--seed|--no-seed]
//        [--key KEY] [--letters LETTERS] [--read-rate 10000] [--send-rate 3000] [--only cursor|first|send|mixed]
//        [--bare-url http://127.0.0.1:5090]   also measures first pages against the bare endpoint, same client
//        [--mixed-seconds 60] [--state FILE]  the mixed load and the file of its acknowledged writes
//        --verify [--state FILE]              checks those writes (after the server was killed and restarted)
//        --serve-bare --urls URL              runs the bare endpoint itself
// Each kind of call runs twice: flat out (64 loops back to back: the ceiling), then paced at the target rate,
// where each worker waits for its call's turn (timer wake-ups are not counted as server latency).
if (args.Contains("--serve-bare"))
{
    int at = Array.IndexOf(args, "--urls");
    await BareServer.RunAsync(at >= 0 && at + 1 < args.Length ? args[at + 1] : "http://127.0.0.1:5090");
    return;
}
var options = LoadOptions.Parse(args);
HttpClient NewClient(string url) => new(new SocketsHttpHandler
{
    MaxConnectionsPerServer = options.Connections,
    PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
    AutomaticDecompression = DecompressionMethods.None,
    UseProxy = false,
}) { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(30) };
using HttpClient http = NewClient(options.Url);
var client = new LoadClient(http, options);
var mixed = new MixedLoad(client, options);
if (args.Contains("--verify"))
{
    await mixed.VerifyAsync();
    return;
}

Console.WriteLine($"Server {options.Url}, board game {options.Game}, {options.Connections} connections, {options.Seconds} s per run");
(string Id, string Token, long Score)[] seeded = [];
if (options.Seed)
{
    var seedClock = Stopwatch.StartNew();
    seeded = await client.SeedAsync();
    Console.WriteLine($"Seeded {options.Users:N0} users with scores in {seedClock.Elapsed.TotalSeconds:F1} s");
}
var sessions = await client.SessionsAsync(options.Connections);
var cursors = await client.CursorsAsync(200);

if (options.Only == "mixed")
{
    if (seeded.Length == 0)
    {
        throw new InvalidOperationException("The mixed load needs the users it seeds: leave out --no-seed.");
    }
    await LoadRun.RunAsync(options.Connections, TimeSpan.FromSeconds(2), (worker, _) => client.FirstPageAsync(sessions[worker]), null);
    await mixed.RunAsync(seeded, cursors);
    return;
}

if (options.BareUrl is { } bareUrl && options.Only is null or "first")
{
    // The server and the bare endpoint, flat out, twice each in turn, with the same client and sessions.
    using HttpClient bare = NewClient(bareUrl);
    await LoadRun.RunAsync(options.Connections, TimeSpan.FromSeconds(2), (worker, _) => client.FirstPageAtAsync(bare, sessions[worker]), null);
    await LoadRun.RunAsync(options.Connections, TimeSpan.FromSeconds(2), (worker, _) => client.FirstPageAsync(sessions[worker]), null);
    int? serverPid = OptionalNumber("--server-pid");
    int? barePid = OptionalNumber("--bare-pid");
    for (int round = 1; round <= 2; round++)
    {
        double serverCpu = CpuSeconds(serverPid);
        LoadResult server = await LoadRun.RunAsync(options.Connections, TimeSpan.FromSeconds(options.Seconds),
            (worker, _) => client.FirstPageAsync(sessions[worker]), null);
        serverCpu = CpuSeconds(serverPid) - serverCpu;
        double bareCpu = CpuSeconds(barePid);
        LoadResult yardstick = await LoadRun.RunAsync(options.Connections, TimeSpan.FromSeconds(options.Seconds),
            (worker, _) => client.FirstPageAtAsync(bare, sessions[worker]), null);
        bareCpu = CpuSeconds(barePid) - bareCpu;
        string cpu = serverPid is null || barePid is null ? "" :
            $"; CPU per request: server {serverCpu * 1e6 / server.Requests:F1} µs, bare {bareCpu * 1e6 / yardstick.Requests:F1} µs";
        Console.WriteLine($"First page vs bare endpoint, round {round}: server {server.RequestsPerSecond:N0} req/s " +
            $"(p99 {server.P99Ms:F2} ms, errors {server.Errors}), bare {yardstick.RequestsPerSecond:N0} req/s " +
            $"(p99 {yardstick.P99Ms:F2} ms, errors {yardstick.Errors}): {server.RequestsPerSecond / yardstick.RequestsPerSecond:F2} of it{cpu}");
    }
    return;
}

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

int? OptionalNumber(string name)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture) : null;
}

// User plus system CPU time of a process on this machine (Linux), 0 when unknown.
static double CpuSeconds(int? pid)
{
    if (pid is null || !File.Exists($"/proc/{pid}/stat"))
    {
        return 0;
    }
    string stat = File.ReadAllText($"/proc/{pid}/stat");
    string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    // Fields 14 and 15 of the file (utime, stime), in clock ticks of 1/100 s.
    return (long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture)
        + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture)) / 100.0;
}
