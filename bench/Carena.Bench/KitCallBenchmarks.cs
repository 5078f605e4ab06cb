using _Shell.Modules.Online.RandomNames;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Carena.Engine.Hosting;
using Carena.Engine.Services;
using Carena.Game;
using Korrin;
using Korrin.API;
using Korrin.Libs.JSON;
using Korrin.Promises;
using Korrin.Server;

namespace Carena.Bench;

/// <summary>
/// What one kit call costs the frame it settles in: the game's bot-names call against our server hosted in this
/// process on loopback. Each iteration sends <see cref="Calls"/> calls and waits (outside the measurement) until
/// every answer has arrived; the measured part is the frames that then settle them on the main thread: the
/// routine sees its transfer done, the answer is judged, and the main-thread continuations run.
/// </summary>
/// <remarks>
/// The memory column counts every thread of the process (the server's as well); the main thread's own bytes
/// per call are printed at the end of the run.
/// </remarks>
[MemoryDiagnoser]
[Config(typeof(OneInvocation))]
public class KitCallBenchmarks
{
    public const int Calls = 64;

    private readonly IPromise<JsonValue?>[] _pending = new IPromise<JsonValue?>[Calls];
    private readonly CountingHandler _handler = new();
    private string _folder = "";
    private KorrinServerHandle? _server;
    private HeadlessHost _host = null!;
    private long _mainBytes;
    private long _measuredCalls;
    private int _frames;

    private sealed class OneInvocation : ManualConfig
    {
        public OneInvocation() =>
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(5).WithIterationCount(40));
    }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "carena-bench-kit-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(_folder, "content");
        Directory.CreateDirectory(content);
        const string key = "0123456789abcdef0123456789ABCDEF";
        const string letters = "QWERTYUIOP";
        File.WriteAllText(Path.Combine(content, "KorrinSDKSettings.json"),
            $"{{\"AppSlug\":\"carena\",\"EncryptionKey\":\"{key}\",\"ServerUrl\":\"http://127.0.0.1:9\",\"IvLetters\":\"{letters}\"}}");
        _server = KorrinServerHost.StartAsync(new KorrinServerOptions
        {
            SqlitePath = Path.Combine(_folder, "korrin-server.db"),
            EnvironmentName = "Testing",
            Settings = new Dictionary<string, string?> { ["Korrin:EncryptionKey"] = key, ["Korrin:IvLetters"] = letters },
        }).GetAwaiter().GetResult();
        _host = new HeadlessHost(seed: 1);
        WorldBuilder.Build(_host.World, WorldProfile.Bench(new KorrinOptions
        {
            ServerUrl = _server.BaseAddress.AbsoluteUri,
            ServerSource = "the benchmark",
            ContentFolder = content,
            HttpHandler = _handler,
        }));
        var start = SDK.Start();
        while (start.State == PromiseState.Pending)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        // Warm the whole path up before the first measured round.
        for (int round = 0; round < 20; round++)
        {
            Send();
            Settle();
        }
        _mainBytes = 0;
        _measuredCalls = 0;
        _frames = 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_measuredCalls > 0)
            Console.WriteLine($"// Kit call: main thread allocated {(double)_mainBytes / _measuredCalls:0.#} B per call, " +
                              $"{(double)_frames / (_measuredCalls / Calls):0.##} frames per round of {Calls} calls.");
        _host.World.Dispose();
        _server?.StopAsync().GetAwaiter().GetResult();
        _handler.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [IterationSetup]
    public void Send()
    {
        long answered = _handler.Answered;
        for (int i = 0; i < Calls; i++)
            _pending[i] = RandomNames.GetRandomUsernames(null, null, 100);
        // The routines start in this frame and the requests go out; then every answer is waited for.
        _host.Step();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (_handler.Answered < answered + Calls)
        {
            if (clock.Elapsed.TotalSeconds > 30)
                throw new InvalidOperationException("The server did not answer.");
            Thread.Sleep(1);
        }
        // The bodies are read and parsed off the main thread just after the answers' headers.
        Thread.Sleep(20);
    }

    /// <summary>The frames in which <see cref="Calls"/> answered calls settle, per call.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void SettleOneCall()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Settle();
        _mainBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        _measuredCalls += Calls;
    }

    private void Settle()
    {
        for (int i = 0; i < Calls; i++)
        {
            while (_pending[i].State == PromiseState.Pending)
            {
                _host.Step();
                _frames++;
            }
        }
    }

    /// <summary>Counts the answers whose headers have arrived, over real sockets.</summary>
    private sealed class CountingHandler() : DelegatingHandler(new SocketsHttpHandler())
    {
        private long _answered;

        public long Answered => Interlocked.Read(ref _answered);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var answer = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
            Interlocked.Increment(ref _answered);
            return answer;
        }
    }
}
