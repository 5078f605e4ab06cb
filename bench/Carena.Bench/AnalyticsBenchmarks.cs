using BenchmarkDotNet.Attributes;
using Carena.Engine.Hosting;
using Carena.Engine.Platform;
using Carena.Game;
using Korrin;
using Korrin.Module.AnalyticsModule;
using Korrin.Protocol;
using Korrin.Server;

namespace Carena.Bench;

/// <summary>
/// What analytics cost a frame: an empty frame, and a frame whose game code logs one event through the kit's
/// analytics center, with the server analytics service (batches sent to our API server hosted in this process, by
/// its worker thread) or with the JSON-lines file.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBenchmarks
{
    private HeadlessHost _host = null!;
    private string _folder = "";
    private KorrinServerHandle? _server;
    private HttpClient? _client;
    private ServerAnalyticsService? _service;
    private readonly Dictionary<string, object> _parameters = new() { ["score"] = 120, ["kills"] = 2, ["seconds"] = 95.5 };

    /// <summary>Where the events go: "server" or "file".</summary>
    [Params("server", "file")]
    public string Target { get; set; } = "server";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "carena-bench-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _host = new HeadlessHost(seed: 1);
        WorldBuilder.Build(_host.World, WorldProfile.Bench(new KorrinOptions()));
        IAnalyticsService service;
        if (Target == "server")
        {
            _server = KorrinServerHost.StartAsync(new KorrinServerOptions
            {
                SqlitePath = Path.Combine(_folder, "korrin.db"),
                ConsoleLog = false,
            }).GetAwaiter().GetResult();
            _client = new HttpClient();
            service = _service = new ServerAnalyticsService(_host.World, new ServerAnalyticsSettings
            {
                Folder = Path.Combine(_folder, ServerAnalyticsService.FolderName),
                Endpoint = new Uri(_server.BaseAddress, "carena" + AnalyticsWire.Route),
                Client = _client,
            });
        }
        else
        {
            service = new JsonLinesAnalyticsService(_folder, _host.World.Log);
        }
        _host.World.Services.Set(service);
        _host.World.MakeCurrent();
        AnalyticsCenter.Init();
        _host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The benchmark closes batches far faster than any game (a batch each 100 frames): the worker is still
        // behind when it ends, so nothing waits for it and the folder goes as far as it can.
        if (_service is not null)
            _service.Enabled = false;
        _host.World.Shutdown();
        _server?.StopAsync().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _host.Step();

    [Benchmark]
    public void FrameThatLogsAnEvent()
    {
        AnalyticsCenter.SendEvent(AnalyticsWire.RunEnd, _parameters);
        _host.Step();
    }
}
