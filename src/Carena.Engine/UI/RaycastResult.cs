using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Engine.UI;

/// <summary>One UI element under a screen point, as a UI ray cast reports it (topmost first).</summary>
/// <param name="Graphic">The raycast-target graphic that was hit.</param>
/// <param name="Canvas">The canvas it belongs to.</param>
/// <param name="ScreenPosition">The screen point that was cast, in pixels.</param>
public readonly record struct RaycastResult(Graphic Graphic, Canvas Canvas, Vector2 ScreenPosition)
{
    /// <summary>The hit graphic's object.</summary>
    public SceneObject SceneObject => Graphic.SceneObject;
}
