using Carena.Engine.Services;
using Korrin.Module.Cache;
using Korrin.Sdk.Tests.Support;
using Korrin.Sdk.Tests.Threading;

namespace Korrin.Sdk.Tests.Cache;

/// <summary>A headless game with a memory store and a manual clock under a freshly started data cache.</summary>
public sealed class CacheFixture : IDisposable
{
    public CacheFixture()
    {
        Kit = Start(Store);
        DataCache.Initialize();
    }

    public KitHost Kit { get; private set; }

    public MemoryStoredSettings Store { get; } = new();

    public ManualTime Time { get; } = new();

    public void Step(int frames = 1) => Kit.Step(frames);

    /// <summary>A new run of the game over the same stored settings (or another store), its cache started.</summary>
    public void Restart(IStoredSettings? store = null)
    {
        Kit.Dispose();
        Kit = Start(store ?? Store);
        DataCache.Initialize();
    }

    /// <summary>A new run whose cache has not been started yet.</summary>
    public void RestartUnstarted()
    {
        Kit.Dispose();
        Kit = Start(Store);
    }

    private KitHost Start(IStoredSettings store) => new(options: new KorrinOptions { Store = store, Time = Time });

    public void Dispose() => Kit.Dispose();
}

public sealed class Score : Korrin.Libs.JSON.JSONBasedClass
{
    public string name = "";
    public int points;

    public void Init(Korrin.Libs.JSON.JsonValue json)
    {
        name = json["name"].AsString;
        points = json["points"].AsInt;
    }

    public Korrin.Libs.JSON.JsonValue ToJSON() =>
        Korrin.Libs.JSON.JsonValue.NewObject().Accumulate("name", name).Accumulate("points", points);

    public string? GetPageIndex(string pageIndexKey) => throw new NotImplementedException();
}
