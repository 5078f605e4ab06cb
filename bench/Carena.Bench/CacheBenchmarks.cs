using BenchmarkDotNet.Attributes;
using Carena.Engine.Hosting;
using Carena.Engine.Services;
using Carena.Game;
using Korrin;
using Korrin.Module.Cache;

namespace Carena.Bench;

/// <summary>
/// The data cache: a read of a value written in this run (served from memory), and one write with its deferred
/// flush to the file-backed stored settings at the next frame update.
/// </summary>
[MemoryDiagnoser]
public class CacheBenchmarks
{
    private HeadlessHost _host = null!;
    private string _folder = "";
    private int _i;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 1);
        _folder = Path.Combine(Path.GetTempPath(), "carena-bench-" + Guid.NewGuid().ToString("N"));
        var store = FileStoredSettings.InFolder(_folder, _host.World.Log);
        WorldBuilder.Build(_host.World, WorldProfile.Bench(new KorrinOptions(), store));
        // A store the size of a played game: statistics, cars, achievements.
        for (int k = 0; k < 40; k++)
            DataCache.CacheValue(k, "TQRA_Stat" + k, keepOnLogout: true);
        DataCache.CacheValue(1234, "TQRA_ScoreKey", keepOnLogout: true);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.World.Shutdown();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public int GetInt_FromMemory() => DataCache.GetInt("TQRA_ScoreKey");

    [Benchmark]
    public void CacheValue_AndFlushToFile()
    {
        DataCache.CacheValue(_i++, "TQRA_ScoreKey", keepOnLogout: true);
        _host.Step();
    }
}
