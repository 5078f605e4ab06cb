namespace Carena.Engine.Scene;

/// <summary>Null-safe liveness checks for scene objects and components.</summary>
public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Alive(this EngineObject? o) => o is not null && !o.IsDestroyed;
}
