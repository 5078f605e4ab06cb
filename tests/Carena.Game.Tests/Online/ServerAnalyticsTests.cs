/*
 * Plays one short run in a headless match and checks that the analytics events it causes arrive at
 * the game's server and are accepted. The match is built but not started, so the analytics service
 * can join the world's services before the first frame. The run is then played to a death, and its
 * events leave as gzip batches over real sockets. A recording handler under the kit's HTTP calls
 * keeps the batches, paths and answers in queues, which the asserts read once the service has gone
 * idle.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text.Json;
using Carena.Engine.Platform;
using Carena.Game.Tests.Frontend.Online;
using Korrin.Module.AnalyticsModule;
using Korrin.Protocol;

namespace Carena.Game.Tests.Online;

/// <summary>A played run's events reach the game's server through the kit's server analytics service.</summary>
public sealed class ServerAnalyticsTests(GameServer server) : IClassFixture<GameServer>, IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "carena-analytics-online-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method, so the match is already disposed. The folder may not exist if
    /// nothing was written, and deleting a missing folder throws.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_events_of_a_run_reach_the_server_and_are_acknowledged()
    {
        var sent = new Recorder();
        // Only the handler is swapped; the other kit options stay as the shared server fixture
        // sets them.
        using var m = new MatchFixture(seed: 3, start: false, kit: o => server.Kit()(o) with { HttpHandler = sent });
        var analytics = ServerAnalyticsService.ForKit(m.World, _folder, enabled: true);
        m.World.Services.Set<IAnalyticsService>(analytics);
        m.Frames();
        m.Gm.uiManager.Splash?.updatePercentage(1f);
        m.MarkPlayedBefore();
        m.Seconds(0.5);
        var human = m.Play();
        Kills.Arena.WaitUntilSolid(m, human);
        // The contact is reported by hand, so the run ends without steering one car into another.
        m.Bots[0].bumper!.GetComponent<TrailCollider>()!.OnBumperContact(Kills.Arena.Body(human), human.obj);
        // The batch closes within the service's interval; the worker sends it meanwhile (real time, bounded).
        m.Seconds(6);
        // An idle service with no waiting batches could also mean that nothing was sent, so one
        // answer must have arrived too.
        GameServer.StepUntil(m, () => analytics.WhenIdle().IsCompleted && analytics.WaitingBatches == 0 && !sent.Answers.IsEmpty);

        var names = sent.Batches.SelectMany(b => b.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("name").GetString())).ToList();
        Assert.Equal(AnalyticsWire.SessionStart, names[0]);
        Assert.Equal([AnalyticsWire.RunStart, AnalyticsWire.Death, AnalyticsWire.RunEnd],
            names.Where(n => n is AnalyticsWire.RunStart or AnalyticsWire.Death or AnalyticsWire.RunEnd));
        // Assert.All passes on an empty queue; the wait above rules that out, as an answer is
        // queued after its batch and path.
        Assert.All(sent.Answers, a => Assert.Equal(1, a.GetProperty("status").GetInt32()));
        Assert.All(sent.Batches, b => Assert.Equal(analytics.InstallId, b.GetProperty("install_id").GetString()));
        // The app of the kit's settings file.
        Assert.All(sent.Paths, p => Assert.Equal("/carena" + AnalyticsWire.Route, p));
    }

    /// <summary>Real sockets; keeps the analytics batches sent (decompressed), their paths and the server's answers.</summary>
    private sealed class Recorder() : DelegatingHandler(new SocketsHttpHandler())
    {
        public ConcurrentQueue<JsonElement> Batches { get; } = new();

        public ConcurrentQueue<JsonElement> Answers { get; } = new();

        public ConcurrentQueue<string> Paths { get; } = new();

        /// <summary>
        /// Called off the test's thread, hence the concurrent queues. The answer is queued last, so
        /// whoever sees it also finds its batch and path.
        /// </summary>
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken);
            if (!request.RequestUri!.AbsolutePath.EndsWith(AnalyticsWire.Route, StringComparison.Ordinal))
                return response;
            byte[] body = await request.Content!.ReadAsByteArrayAsync(cancellationToken);
            // Clone detaches the element from its document, so it stays readable for the asserts.
            using (var gzip = new GZipStream(new MemoryStream(body), CompressionMode.Decompress))
                Batches.Enqueue(JsonDocument.Parse(gzip).RootElement.Clone());
            Paths.Enqueue(request.RequestUri.AbsolutePath);
            string text = await response.Content.ReadAsStringAsync(cancellationToken);
            Answers.Enqueue(JsonDocument.Parse(text).RootElement.Clone());
            return response;
        }
    }
}
