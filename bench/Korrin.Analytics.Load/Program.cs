/*
 * Starts the analytics server inside this process, loads it with generated sessions over HTTP and
 * prints ingest rates and the latency of its figures. Both loading phases share one pattern: a
 * fixed set of workers claims numbers from one shared counter, builds a gzipped batch with Session
 * and posts it with SendAsync. The second phase resets that counter, so it must begin only after
 * the first phase's workers have ended. The figures are then called directly on the server's own
 * service, without HTTP. Clean-up runs in the finally block, where the server must stop before its
 * storage is removed.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Korrin.Protocol;
using Korrin.Server;
using Korrin.Server.Analytics;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

// Usage: dotnet run -c Release --project bench/Korrin.Analytics.Load -- [--provider sqlite|postgres]
//        [--postgres CONN] [--ingest-events 2000000] [--players 100000] [--events 10000000] [--connections 64]
//        [--runs 50] [--keep]
// 1. Ingest: batches of 100 events of the same players, as fast as the connections go, on a fresh database: events per second.
// 2. Figures: players' sessions over 60 days (10 M events in batches of one session each), then the Overview and the
//    A/B figures over 30 and 60 days, each run --runs times: p50, p95, max.
string Value(string name, string fallback)
{
    // An option given last, with nothing after it, counts as absent and yields the fallback.
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}
// The fallback goes through the same invariant-culture parse as typed text. Text that is no number
// throws, which for the options below happens before a schema or folder exists.
long Number(string name, long fallback) => long.Parse(Value(name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
string provider = Value("--provider", "postgres");
string postgres = Value("--postgres", Environment.GetEnvironmentVariable("KORRIN_TEST_POSTGRES")
    ?? "Host=127.0.0.1;Port=54330;Username=postgres;Database=postgres");
long ingestEvents = Number("--ingest-events", 2_000_000);
int players = (int)Number("--players", 100_000);
long events = Number("--events", 10_000_000);
int connections = (int)Number("--connections", 64);
int runs = (int)Number("--runs", 50);

string folder = Path.Combine(Path.GetTempPath(), "korrin-analytics-load-" + Guid.NewGuid().ToString("N"));
// A non-null value turns off the creation of the schema, both loading phases and the final drop,
// so only the figures are measured.
string? reuse = Value("--reuse", "") is { Length: > 0 } kept ? kept : null;
string schema = reuse ?? "analytics_load_" + Guid.NewGuid().ToString("N")[..12];
// The generated events are dated up to 60 days back, so both age limits are set far beyond that.
var settings = new Dictionary<string, string?>
{
    ["Analytics:RetentionDays"] = "100000",
    ["Analytics:MaxEventAgeDays"] = "100000",
    ["Server:MaxBodyBytes"] = "1048576",
};
if (provider == "postgres")
{
    // Uses the connection string as given, because the schema must exist before the server starts
    // with it as its search path.
    await using var admin = NpgsqlDataSource.Create(postgres);
    if (reuse is null)
    {
        await using var create = admin.CreateCommand($"CREATE SCHEMA {schema}");
        await create.ExecuteNonQueryAsync();
    }
    settings["Storage:Provider"] = "postgres";
    settings["Storage:Postgres"] = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 100 }.ToString();
}
Directory.CreateDirectory(folder);
KorrinServerHandle server = await KorrinServerHost.StartAsync(new KorrinServerOptions
{
    SqlitePath = Path.Combine(folder, "korrin.db"),
    EnvironmentName = "Production",
    Settings = settings,
    ConsoleLog = false,
});
// The connection limit equals the number of workers, so no worker has to wait for another's
// connection.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, UseProxy = false })
{
    Timeout = TimeSpan.FromSeconds(60),
};
var endpoint = new Uri(server.BaseAddress, "carena" + AnalyticsWire.Route);
Console.WriteLine($"Provider {provider}, {connections} connections, {Environment.ProcessorCount} cores" + (args.Contains("--keep") ? $", schema {schema} kept" : ""));
try
{
    // 1. Ingest throughput, batches of 100 (none with --reuse SCHEMA, which measures the figures of a kept load again).
    long ingestBatches = reuse is null ? ingestEvents / 100 : 0;
    long next = 0;
    var clock = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, connections).Select(w => Task.Run(async () =>
    {
        var random = new Random(w);
        // Days are counted in UTC since the Unix epoch, at 86,400,000 ms each; this one is
        // yesterday.
        long day = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 86_400_000L - 1;
        // The atomic increment gives each batch number, from 1 up, to exactly one worker. Each
        // worker stops on its first number past the end, so the counter finishes above the batch
        // count.
        while (Interlocked.Increment(ref next) is long i && i <= ingestBatches)
        {
            long start = day * 86_400_000L + random.NextInt64(0, 86_000_000L);
            await SendAsync(http, endpoint, Session("ingest-" + i.ToString(CultureInfo.InvariantCulture),
                "f" + random.Next(players).ToString(CultureInfo.InvariantCulture), "s" + i.ToString(CultureInfo.InvariantCulture),
                "ENEMY_SPEED=" + random.Next(2).ToString(CultureInfo.InvariantCulture), start, 100, 600, random));
        }
    })));
    // The time covers building and compressing the batches as well as sending them, since the
    // workers do both.
    double seconds = clock.Elapsed.TotalSeconds;
    Console.WriteLine($"Ingest: {ingestBatches * 100:N0} events in batches of 100 in {seconds:F1} s: {ingestBatches * 100 / seconds:N0} events/s ({ingestBatches / seconds:N0} batches/s)");

    // 2. The figures' data: each player new on a day of 60, with sessions over the following days.
    var plan = new List<(int Player, long Start, int Events, int Group)>();
    int planned = reuse is null ? players : 0;
    // The fixed seed gives the same plan for the same arguments, shifted only by the current day.
    var planRandom = new Random(7);
    long today = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 86_400_000L;
    long firstDay = today - 60;
    // Sessions hold 5 to 45 events, 25 on average, so the defaults give 10,000,000 / 25 / 100,000
    // = 4 sessions per player.
    double sessionsPerPlayer = events / 25.0 / players;
    for (int p = 0; p < planned; p++)
    {
        int group = p % 2;
        long d = firstDay + planRandom.Next(60);
        // Draws from an exponential distribution by inverting it, so a few players have many
        // sessions; the leading 1 gives a player a first one. With a mean of 4, a draw of 0.5
        // gives 0.693 * 3 = 2.08, rounded to 2, so 3 sessions. Subtracting the draw from 1 keeps
        // zero out of the logarithm.
        int sessions = 1 + (int)Math.Round(-Math.Log(1 - planRandom.NextDouble()) * (sessionsPerPlayer - 1));
        for (int s = 0; s < sessions; s++)
        {
            // Starting within the first 82,000,000 ms leaves over 4,400,000 ms of the day, and the
            // longest session lasts 1,259 s, so a session does not cross midnight UTC.
            plan.Add((p, d * 86_400_000L + planRandom.NextInt64(0, 82_000_000L), 5 + planRandom.Next(41), group));
            // The next session: the same day or a few days later (group 1 comes back a little more often).
            d += planRandom.NextDouble() < (group == 0 ? 0.35 : 0.40) ? 1 : planRandom.Next(0, 4);
            // The window ends yesterday. Sessions that would fall after it are dropped, so the
            // total can come out below --events; the report uses the planned sum instead.
            if (d >= firstDay + 60)
                break;
        }
    }
    long plannedEvents = plan.Sum(s => (long)s.Events);
    // The plan is indexed from 0, so the first increment must return 0, where the ingest numbering
    // began at 1.
    next = -1;
    clock.Restart();
    await Task.WhenAll(Enumerable.Range(0, connections).Select(w => Task.Run(async () =>
    {
        var random = new Random(1000 + w);
        while (Interlocked.Increment(ref next) is long i && i < plan.Count)
        {
            var s = plan[(int)i];
            // The batch and session prefixes differ from the ingest's, so these ids cannot collide
            // with it, while the players share the same "f" ids.
            await SendAsync(http, endpoint, Session("fig-" + i.ToString(CultureInfo.InvariantCulture),
                "f" + s.Player.ToString(CultureInfo.InvariantCulture), "fs" + i.ToString(CultureInfo.InvariantCulture),
                "ENEMY_SPEED=" + s.Group.ToString(CultureInfo.InvariantCulture), s.Start, s.Events, 60 + random.Next(1200), random));
        }
    })));
    seconds = clock.Elapsed.TotalSeconds;
    Console.WriteLine($"Figures' data: {players:N0} players, {plan.Count:N0} sessions, {plannedEvents:N0} events " +
        $"(batches of one session, 5 to 45 events) in {seconds:F1} s: {plannedEvents / seconds:N0} events/s");
    if (provider == "postgres")
    {
        // This connection string carries the search path, so the bare table names below resolve to
        // this load's schema.
        await using var admin = NpgsqlDataSource.Create(settings["Storage:Postgres"]!);
        // As autovacuum would soon after a load: the visibility map lets the counts read the indexes alone.
        foreach (string table in new[] { "analytics_player_days", "analytics_sessions", "analytics_installs" })
        {
            // PostgreSQL refuses VACUUM inside a transaction block, so each table gets its own
            // command. The longer timeout replaces the 30-second default, which large tables could
            // exceed.
            await using var analyze = admin.CreateCommand("VACUUM ANALYZE " + table);
            analyze.CommandTimeout = 600;
            await analyze.ExecuteNonQueryAsync();
        }
    }

    var figures = server.Services.GetRequiredService<IAnalyticsFigures>();
    // The day counts here start in 1970 but DateOnly's start in year 1, so the epoch's own day
    // number is added. Day firstDay + 59 is yesterday, the last day with planned sessions.
    DateOnly last = DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + (int)(firstDay + 59));
    foreach (int span in new[] { 30, 60 })
    {
        // Both ends count: for 30 days the start lies 29 days before the last day.
        DateOnly from = last.AddDays(1 - span);
        // These two calls supply the printed figures and are not timed, so the first query of each
        // kind over a span stays out of the latencies.
        var overview = await figures.OverviewAsync("carena", from, last, CancellationToken.None);
        var groups = await figures.GroupsAsync("carena", from, last, CancellationToken.None);
        Console.WriteLine($"  {span} days: DAU on the last day {overview.Days[^1].ActivePlayers:N0}, day-1 retention " +
            $"{overview.Day1Retention:P1}, day-7 {overview.Day7Retention:P1}, runs/player {overview.RunsPerPlayer:F2}; groups " +
            string.Join(", ", groups.Select(g => $"{g.Group}: {g.Players:N0} players, d1 {g.Day1Retention:P1} " +
                $"[{g.Day1RetentionLow:P1}, {g.Day1RetentionHigh:P1}], median {g.MedianSessionSeconds:F0} s")));
        foreach ((string name, Func<Task> call) in new (string, Func<Task>)[]
        {
            ("Overview", () => figures.OverviewAsync("carena", from, last, CancellationToken.None)),
            ("A/B groups", () => figures.GroupsAsync("carena", from, last, CancellationToken.None)),
        })
        {
            var times = new List<double>();
            for (int r = 0; r < runs; r++)
            {
                // Calls run one after another, so the times show latency without competing
                // queries.
                var one = Stopwatch.StartNew();
                await call();
                times.Add(one.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            // Picks ranks from the sorted times without interpolating: with 50 runs, p50 is index
            // 25 and p95 is index 48 - 1 = 47. At least one run is needed, as an empty list has no
            // element to read.
            Console.WriteLine($"  {name}, {span} days: p50 {times[times.Count / 2]:F1} ms, p95 {times[(int)Math.Ceiling(times.Count * 0.95) - 1]:F1} ms, max {times[^1]:F1} ms ({runs} runs)");
        }
    }
}
finally
{
    await server.StopAsync();
    // Drops only a schema that this run created; a reused one stays even without --keep.
    if (provider == "postgres" && !args.Contains("--keep") && reuse is null)
    {
        NpgsqlConnection.ClearAllPools();
        await using var admin = NpgsqlDataSource.Create(postgres);
        await using var drop = admin.CreateCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE");
        drop.CommandTimeout = 600;
        await drop.ExecuteNonQueryAsync();
    }
    // Pooled SQLite connections keep the database file open, which on Windows would make deleting
    // the folder fail.
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    Directory.Delete(folder, recursive: true);
}

// Posts one gzipped batch and throws unless the reply reports acceptance. The exception ends the
// calling worker, but Task.WhenAll reports it only once the other workers have finished.
static async Task SendAsync(HttpClient http, Uri endpoint, byte[] body)
{
    using var content = new ByteArrayContent(body);
    content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
    content.Headers.ContentEncoding.Add("gzip");
    using var response = await http.PostAsync(endpoint, content);
    string text = await response.Content.ReadAsStringAsync();
    // The reply's body decides, not the HTTP status code.
    if (!text.StartsWith("{\"status\":1", StringComparison.Ordinal))
        throw new InvalidOperationException("Refused: " + text);
}

// One session's batch: start, runs with kills and deaths, end, spread over its length.
static byte[] Session(string batchId, string install, string session, string group, long startMs, int count, int seconds,
    Random random)
{
    using var output = new MemoryStream();
    using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
    using (var json = new Utf8JsonWriter(gzip))
    {
        json.WriteStartObject();
        json.WriteString("batch_id", batchId);
        json.WriteString("install_id", install);
        json.WriteString("session_id", session);
        json.WriteString("app_version", "1.4.2");
        json.WriteString("ab_group", group);
        json.WriteStartArray("events");
        for (int e = 0; e < count; e++)
        {
            // The first test wins, so a batch of one event holds only a start. Between the ends
            // the names cycle by index: 1 run start, 2 kill, 3 death, 4 run end, 5 run start
            // again. The last event is a session end wherever the cycle stands.
            string name = e == 0 ? AnalyticsWire.SessionStart : e == count - 1 ? AnalyticsWire.SessionEnd
                : (e % 4) switch { 1 => AnalyticsWire.RunStart, 2 => AnalyticsWire.Kill, 3 => AnalyticsWire.Death, _ => AnalyticsWire.RunEnd };
            json.WriteStartObject();
            json.WriteString("name", name);
            // Spaces the events evenly, with the last exactly at the session's end: for 100 events
            // over 600 s, event 1 falls at 6,060 ms and event 99 at 600,000 ms. Math.Max avoids
            // dividing by zero for a single event.
            json.WriteNumber("time_ms", startMs + (long)seconds * 1000 * e / Math.Max(1, count - 1));
            json.WriteStartObject("params");
            if (name == AnalyticsWire.RunEnd)
            {
                json.WriteNumber("score", random.Next(5000));
                json.WriteNumber("kills", random.Next(6));
            }
            else if (name == AnalyticsWire.Death)
            {
                json.WriteString("killer_level", "Medium");
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }
    // Read only after the using blocks have closed: the writer must flush its JSON first, then the
    // gzip stream must write its final block, or the body would be cut short.
    return output.ToArray();
}
