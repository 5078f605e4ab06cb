using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Engine.Raylib;

/// <summary>Maps world points seen by an orthographic camera to window pixels (origin top-left, y down).</summary>
/// <remarks>Built once per frame from the main camera and the window size; every renderer is placed through it.</remarks>
public readonly struct ViewTransform
{
    private readonly Vector2 _center;
    private readonly float _cos;
    private readonly float _sin;

    /// <summary>Creates the view of a camera centred on a point, turned by an angle, with a half-height, in a window size.</summary>
    public ViewTransform(Vector2 center, float angleDegrees, float orthographicSize, int width, int height)
    {
        _center = center;
        AngleDegrees = angleDegrees;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        PixelsPerUnit = Height / (2f * orthographicSize);
        float a = -angleDegrees * (MathF.PI / 180f);
        _cos = MathF.Cos(a);
        _sin = MathF.Sin(a);
        float halfH = orthographicSize, halfW = halfH * Width / Height;
        float c = MathF.Abs(_cos), s = MathF.Abs(_sin);
        Visible = Bounds2D.FromCenterExtents(center, new Vector2(halfW * c + halfH * s, halfW * s + halfH * c));
    }

    /// <summary>The view of a camera in a window size.</summary>
    public static ViewTransform Of(Camera camera, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var p = camera.Transform.Position;
        return new ViewTransform(new Vector2(p.X, p.Y), camera.Transform.RotationZ, camera.OrthographicSize, width, height);
    }

    /// <summary>Window width in pixels.</summary>
    public int Width { get; }

    /// <summary>Window height in pixels.</summary>
    public int Height { get; }

    /// <summary>Pixels per world unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>The camera's turn about z in degrees.</summary>
    public float AngleDegrees { get; }

    /// <summary>The world box the window shows (around the turned view when the camera is turned).</summary>
    public Bounds2D Visible { get; }

    /// <summary>The window pixel of a world point.</summary>
    public Vector2 ToPixels(Vector2 world)
    {
        float dx = world.X - _center.X, dy = world.Y - _center.Y;
        float x = dx * _cos - dy * _sin, y = dx * _sin + dy * _cos;
        return new Vector2(Width * 0.5f + x * PixelsPerUnit, Height * 0.5f - y * PixelsPerUnit);
    }

    /// <summary>The clockwise on-screen rotation in degrees of something turned counterclockwise by an angle in the world.</summary>
    public float ToScreenRotation(float worldDegrees) => -(worldDegrees - AngleDegrees);

    /// <summary>True when a world box overlaps the visible area.</summary>
    public bool Sees(Bounds2D box) => Visible.Intersects(box);

    /// <summary>True when a disc of a world radius around a world point overlaps the visible area.</summary>
    public bool Sees(Vector2 center, float radius)
    {
        var v = Visible;
        return center.X + radius >= v.Min.X && center.X - radius <= v.Max.X
            && center.Y + radius >= v.Min.Y && center.Y - radius <= v.Max.Y;
    }
}
