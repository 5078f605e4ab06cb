using Korrin.Module.Pooling;

namespace Korrin.Sdk.Tests.Pooling;

/// <summary>A pooled kind that hides itself in its pool and counts its turns.</summary>
public class Bullet : PoolObject
{
    public int Spawns { get; private set; }

    public int Despawns { get; private set; }

    public override void AfterSpawn()
    {
        Spawns++;
        SceneObject.SetActive(true);
    }

    public override void BeforeDespawn()
    {
        Despawns++;
        SceneObject.SetActive(false);
    }
}
