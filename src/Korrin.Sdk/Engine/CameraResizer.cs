using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Korrin.Tools.Engine;

/// <summary>Widens its camera once on a screen narrower than the reference shape, so the reference width stays in view.</summary>
/// <remarks>
/// With r = <see cref="Coefficient"/> × (reference width ÷ reference height) ÷ (screen width ÷ screen height), a
/// camera is zoomed out by r when r is above 1; a screen as wide as the reference or wider leaves it unchanged. The
/// scene configures the component after making it, so the adjustment happens when it starts (before the first
/// frame is drawn), once.
/// </remarks>
public sealed class CameraResizer : Component
{
    /// <summary>The reference shape: its width and height (16 × 9, the layouts' 1280 × 720, unless set).</summary>
    public Vector2 Ratio = new(16f, 9f);

    /// <summary>A factor on the correction.</summary>
    public float Coefficient = 1f;

    /// <summary>The camera to widen; null takes the camera on this object, else the main camera.</summary>
    public Camera? cam;

    /// <summary>The factor applied to the camera's orthographic size (1 when nothing changed).</summary>
    public float AppliedFactor { get; private set; } = 1f;

    /// <inheritdoc/>
    protected override void Start()
    {
        var camera = cam ?? GetComponent<Camera>() ?? Camera.Main;
        if (camera is null || !(Ratio.X > 0f) || !(Ratio.Y > 0f))
            return;
        cam = camera;
        float r = Coefficient * (Ratio.X / Ratio.Y) / camera.Aspect;
        if (r > 1f && float.IsFinite(r))
        {
            camera.OrthographicSize *= r;
            AppliedFactor = r;
        }
    }
}
