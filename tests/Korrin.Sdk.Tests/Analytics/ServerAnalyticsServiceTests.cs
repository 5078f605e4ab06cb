/*
 * Follows events from the service's batches on disk to the server's answer. Start builds a host
 * and a service, Run steps them, and the Recorder placed in the HTTP client keeps each batch with
 * its answer as a Sent for the assertions. The endpoint decides the situation: Live reaches the
 * server, Dead fails like a lost connection. Calling Start again within a test imitates a restart,
 * because the services share one folder, and the earlier host is shut down or disposed first.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Carena.Engine.Hosting;
using Korrin.Module.AnalyticsModule;
using Korrin.Protocol;
using Korrin.Sdk.Tests.Support;

namespace Korrin.Sdk.Tests.Analytics;

/// <summary>
/// The server analytics service against our API server on loopback, stepped by the headless host's manual clock:
/// batching, the ids it carries, surviving a restart offline, the cap on disk, batches acknowledged or refused.
/// </summary>
public sealed class ServerAnalyticsServiceTests(KorrinServerFixture server) : IClassFixture<KorrinServerFixture>, IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "carena-outbox-" + Guid.NewGuid().ToString("N"));
    private readonly Recorder _calls = new();
    /// <summary>
    /// Hosts that a test has already shut down or disposed stay in this list, so Dispose reaches
    /// them a second time.
    /// </summary>
    private readonly List<HeadlessHost> _hosts = [];

    public void Dispose()
    {
        foreach (var host in _hosts)
            host.World.Dispose();
        _calls.Dispose();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private Uri Live(string app = KorrinServerFixture.AppSlug) => new(server.BaseUrl + "/" + app + AnalyticsWire.Route);

    // An address where nothing listens: every send fails as when offline.
    private static Uri Dead()
    {
        // Port 0 makes the system choose a free port. It is read while the listener runs, and
        // stopping the listener then leaves the address without anyone to answer.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/carena{AnalyticsWire.Route}");
    }

    private (HeadlessHost Host, ServerAnalyticsService Service) Start(Uri endpoint, bool enabled = true,
        long maxBytes = 5L * 1024 * 1024)
    {
        // A frame lasts 0.1 s, so a Run of 0.1 is exactly one frame.
        var host = new HeadlessHost(seed: 1, frameDelta: 0.1);
        _hosts.Add(host);
        // The recorder outlives each client because the services of successive starts share it, so
        // its list covers the whole test; Dispose releases it after the hosts.
        var client = new HttpClient(_calls, disposeHandler: false) { Timeout = TimeSpan.FromSeconds(10) };
        var service = new ServerAnalyticsService(host.World, new ServerAnalyticsSettings
        {
            Folder = _folder,
            Endpoint = endpoint,
            Client = client,
            AppVersion = "1.4.2",
            Enabled = enabled,
            FlushSeconds = 5,
            MaxBatchEvents = 10,
            MaxStoredBytes = maxBytes,
        });
        return (host, service);
    }

    // Frames of the manual clock; after each, the worker finishes what the frame asked of it.
    private static void Run(HeadlessHost host, ServerAnalyticsService service, double seconds)
    {
        // The small margin absorbs rounding in the summed frame times, which could otherwise leave
        // the clock just under the end and cost an extra frame.
        double end = host.Elapsed + seconds - 1e-9;
        while (host.Elapsed < end)
        {
            host.Step();
            // Waiting after each frame keeps the worker in step with the manual clock, so the
            // batches do not depend on thread timing. The 30 s are real time and leave room for
            // the client's 10 s timeout.
            Assert.True(service.WhenIdle().Wait(TimeSpan.FromSeconds(30)), "the worker did not finish");
        }
    }

    /// <summary>
    /// The number travels as parameter i, which Sent.Indices reads back to check order and gaps.
    /// </summary>
    private static void Log(ServerAnalyticsService service, string name, int i) =>
        service.CustomEvent(name, new Dictionary<string, object> { ["i"] = i });

    [Fact]
    public void Batches_close_every_few_seconds_or_when_full_and_carry_the_installation_session_version_and_group()
    {
        var (host, service) = Start(Live());
        // The service turns this event into the group carried by the batch: the name without its
        // ABTEST_ prefix, then the GROUP value, giving ENEMY_SPEED=1.
        service.CustomEvent("ABTEST_ENEMY_SPEED", new Dictionary<string, object> { ["GROUP"] = 1, ["CONFIG"] = "{\"speed\":1.15}" });
        Log(service, "E", 0);
        Run(host, service, 4.5);
        Assert.Empty(_calls.Batches);

        // 4.5 s was short of the 5 s interval and 5.5 s is past it. The batch holds three events
        // because the service records SESSION_START by itself, ahead of the two logged here.
        Run(host, service, 1);
        var first = Assert.Single(_calls.Batches);
        Assert.Equal(["SESSION_START", "ABTEST_ENEMY_SPEED", "E"], first.Names);
        Assert.Equal((service.InstallId, service.SessionId, "1.4.2", "ENEMY_SPEED=1"),
            (first.Install, first.Session, first.Version, first.Group));
        Assert.Equal(3, first.Stored);

        // Ten events in one frame fill a batch: it goes without waiting for the interval.
        for (int i = 0; i < 10; i++)
            Log(service, "F", i);
        Run(host, service, 0.1);
        Assert.Equal(2, _calls.Batches.Count);
        Assert.Equal(10, _calls.Batches[1].Stored);
        Assert.Equal(0, service.WaitingBatches);
    }

    [Fact]
    public void Events_kept_offline_survive_a_restart_go_out_once_online_and_an_acknowledged_batch_is_never_sent_again()
    {
        var (host, offline) = Start(Dead());
        string install = offline.InstallId, firstSession = offline.SessionId;
        for (int i = 0; i < 25; i++)
            Log(offline, "E", i);
        // SESSION_START and the 25 events make 26, which split into batches of 10, 10 and 6; the
        // last closes when the 5 s interval passes. Shutdown then writes SESSION_END into a
        // fourth.
        Run(host, offline, 6);
        Assert.Equal(3, offline.WaitingBatches);
        Assert.All(_calls.Answers, a => Assert.Null(a));
        host.World.Shutdown();
        Assert.Equal(4, Directory.GetFiles(_folder, "*.batch").Length);

        var (again, online) = Start(Live());
        Assert.Equal(install, online.InstallId);
        Assert.NotEqual(firstSession, online.SessionId);
        Run(again, online, 0.1);
        Assert.Equal(0, online.WaitingBatches);
        // Failed attempts are recorded too, with no answer, so the filter on Stored leaves the
        // acknowledged ones. These still carry the session that recorded them, not the one that
        // sent them.
        var sent = _calls.Batches.Where(b => b.Stored is not null).ToList();
        Assert.Equal(4, sent.Count);
        Assert.All(sent, b => Assert.Equal((install, firstSession, false), (b.Install, b.Session, b.Duplicate)));
        var names = sent.SelectMany(b => b.Names).ToList();
        Assert.Equal(["SESSION_START", .. Enumerable.Repeat("E", 25), "SESSION_END"], names);
        Assert.Equal(Enumerable.Range(0, 25), sent.SelectMany(b => b.Indices));
        again.World.Shutdown();

        // The next start sends only its own session's batches.
        var (third, service) = Start(Live());
        Log(service, "G", 0);
        Run(third, service, 6);
        var acknowledged = _calls.Batches.Where(b => b.Stored is not null).ToList();
        // Equal counts mean that no batch id was acknowledged twice in the three runs.
        Assert.Equal(acknowledged.Count, acknowledged.Select(b => b.BatchId).Distinct().Count());
        Assert.All(acknowledged, b => Assert.False(b.Duplicate));
        Assert.Contains(acknowledged, b => b.Session == online.SessionId && b.Names.SequenceEqual(["SESSION_START", "SESSION_END"]));
        Assert.Contains(acknowledged, b => b.Session == service.SessionId && b.Names.Contains("G"));
    }

    [Fact]
    public void Past_the_cap_the_oldest_batches_are_dropped_and_their_count_is_reported_once_back_online()
    {
        var (host, offline) = Start(Dead(), maxBytes: 2000);
        for (int i = 0; i < 100; i++)
        {
            Log(offline, "E", i);
            // Running a frame after every ten events lets batches be closed and written one after
            // another, so the 2000 byte cap is applied repeatedly while the oldest are already on
            // disk.
            if (i % 10 == 9)
                Run(host, offline, 0.1);
        }
        host.World.Dispose();
        // Read after Dispose, so that drops caused by writing the final batch are included.
        long dropped = offline.DroppedEvents;
        Assert.True(dropped > 0, "some batches were dropped");
        var files = Directory.GetFiles(_folder, "*.batch").Select(f => new FileInfo(f)).ToList();
        Assert.True(files.Sum(f => f.Length) <= 2000);

        var (again, online) = Start(Live(), maxBytes: 2000);
        Run(again, online, 0.1);
        var sent = _calls.Batches.Where(b => b.Stored is not null).ToList();
        var report = Assert.Single(sent, b => b.Names.Contains(AnalyticsWire.Dropped));
        // Count looks at the first event of the batch, so this also requires the report to come
        // first.
        Assert.Equal(dropped, report.Count);
        var kept = sent.SelectMany(b => b.Indices).ToList();
        // What reached the server is the newest events, in order, after the dropped ones.
        Assert.Equal(Enumerable.Range(100 - kept.Count, kept.Count), kept);
        // Every event of the offline run (its session's start and end too) either reached the server or was counted.
        int keptOther = sent.SelectMany(b => b.Names).Count(n => n is AnalyticsWire.SessionStart or AnalyticsWire.SessionEnd);
        // 100 logged events plus the start and end of the offline session. The sum works only
        // while the new session's own start is still unsent, as it is after one frame.
        Assert.Equal(102, kept.Count + keptOther + dropped);
        Assert.Equal(0, online.DroppedEvents);
        Assert.Equal(0, online.WaitingBatches);
    }

    [Fact]
    public void A_batch_the_server_refuses_is_dropped_and_not_sent_again()
    {
        // An unknown app makes the server answer with status 0. That is a refusal and ends the
        // batch, unlike a missing answer, after which the batch is kept.
        var (host, service) = Start(Live("no-such-app"));
        Log(service, "E", 0);
        Run(host, service, 5.1);
        var refused = Assert.Single(_calls.Batches);
        Assert.Equal(0, refused.Status);
        Assert.Equal(0, service.WaitingBatches);
        Run(host, service, 120);
        Assert.Single(_calls.Batches);
    }

    [Fact]
    public void Switched_off_it_records_nothing_and_sends_nothing_not_even_what_waits_from_before()
    {
        var (host, offline) = Start(Dead());
        Log(offline, "E", 0);
        Run(host, offline, 5.1);
        host.World.Dispose();
        int waiting = Directory.GetFiles(_folder, "*.batch").Length;
        Assert.True(waiting > 0);

        var (again, off) = Start(Live(), enabled: false);
        Log(off, "E", 1);
        // Covers six flush intervals. The dead run's attempts are in the recorder as well, so the
        // next check looks for acknowledged batches only.
        Run(again, off, 30);
        Assert.DoesNotContain(_calls.Batches, b => b.Stored is not null);
        // Not even SESSION_START is recorded while the service is off, and the files from before
        // stay on disk untouched.
        Assert.Equal(0, off.OpenEvents);
        Assert.Equal(waiting, Directory.GetFiles(_folder, "*.batch").Length);
    }

    /// <summary>Real sockets; remembers each batch sent (decompressed) and the server's answer, when there was one.</summary>
    private sealed class Recorder() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Requests finish on other threads than the test's, hence a concurrent queue; the
        /// properties below hand out copies.
        /// </summary>
        private readonly ConcurrentQueue<Sent> _sent = new();

        public List<Sent> Batches => [.. _sent];

        public List<JsonElement?> Answers => [.. _sent.Select(s => s.Answer)];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            byte[] body = await request.Content!.ReadAsByteArrayAsync(cancellationToken);
            using var gzip = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
            var batch = JsonDocument.Parse(gzip).RootElement.Clone();
            try
            {
                var response = await base.SendAsync(request, cancellationToken);
                // Reading the text buffers the content, so the service can still read the same
                // response afterwards.
                string text = await response.Content.ReadAsStringAsync(cancellationToken);
                _sent.Enqueue(new Sent(batch, JsonDocument.Parse(text).RootElement.Clone()));
                return response;
            }
            catch (HttpRequestException)
            {
                // A null answer marks a send that got no response; rethrowing lets the service
                // treat it as being offline.
                _sent.Enqueue(new Sent(batch, null));
                throw;
            }
        }
    }

    private sealed record Sent(JsonElement Batch, JsonElement? Answer)
    {
        public string BatchId => Batch.GetProperty("batch_id").GetString()!;
        public string Install => Batch.GetProperty("install_id").GetString()!;
        public string Session => Batch.GetProperty("session_id").GetString()!;
        public string Version => Batch.GetProperty("app_version").GetString()!;
        public string Group => Batch.GetProperty("ab_group").GetString()!;
        public List<string> Names => [.. Batch.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("name").GetString()!)];
        /// <summary>
        /// Events without an i, such as the session's start and end, are skipped.
        /// </summary>
        public List<int> Indices => [.. Batch.GetProperty("events").EnumerateArray()
            .Where(e => e.GetProperty("params").TryGetProperty("i", out _)).Select(e => e.GetProperty("params").GetProperty("i").GetInt32())];
        public long Count => Batch.GetProperty("events")[0].GetProperty("params").GetProperty("count").GetInt64();
        public int? Status => Answer?.GetProperty("status").GetInt32();
        /// <summary>
        /// Null both when no answer came and when the server refused, so a value here means that
        /// the batch was acknowledged.
        /// </summary>
        public int? Stored => Answer is { } a && a.GetProperty("status").GetInt32() == 1 ? a.GetProperty("data").GetProperty("stored").GetInt32() : null;
        public bool Duplicate => Answer is { } a && a.GetProperty("status").GetInt32() == 1 && a.GetProperty("data").GetProperty("duplicate").GetBoolean();
    }
}
