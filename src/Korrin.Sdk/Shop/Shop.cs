using Carena.Engine.Scene;

namespace Korrin.API;

/// <summary>A plain scene record with a head count; the first one started in a world becomes <see cref="Instance"/>.</summary>
public sealed class Shop : Component
{
    /// <summary>The head count (scene data).</summary>
    public int Head;

    /// <summary>The first shop record started in the current world, or null.</summary>
    public static Shop? Instance
    {
        get => World.CurrentOrNull?.Services.Find<Shop>();
        private set
        {
            if (value is not null)
                World.Current.Services.Set(value);
        }
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (Instance is null)
            Instance = this;
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => World.Services.Remove(this);
}
