using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>Scales its object uniformly at start (touch targets on a phone) and then removes itself.</summary>
/// <remarks>The scene adds it only on phone platforms; the desktop build has none.</remarks>
public sealed class MobileResizer : Component
{
    /// <summary>The uniform scale applied at start.</summary>
    public float mobileSize = 1.5f;

    /// <inheritdoc/>
    protected override void Start()
    {
        Tools.setScale(SceneObject, mobileSize);
        Destroy(this);
    }
}
