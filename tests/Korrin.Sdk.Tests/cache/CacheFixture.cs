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
        DataCache.Configure(Store, Time);
        DataCache.Initialize();
    }

    public KitHost Kit { get; } = new();

    public MemoryStoredSettings Store { get; } = new();

    public ManualTime Time { get; } = new();

    public void Step(int frames = 1) => Kit.Step(frames);

    /// <summary>A new run of the game over the same stored settings.</summary>
    public void Restart()
    {
        DataCache.Configure(Store, Time);
        DataCache.Initialize();
    }

    public void Dispose()
    {
        DataCache.Configure(new MemoryStoredSettings());
        Kit.Dispose();
    }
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
