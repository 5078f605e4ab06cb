using System.Numerics;
using Carena.Engine.Scene;
using Carena.Engine.Services;

namespace Carena.Engine.Rendering;

/// <summary>An orthographic camera looking down the z axis at the x-y plane, centred on its object's position.</summary>
/// <remarks>
/// Screen points are pixels of the world's <see cref="IScreen"/> service (1280 × 720 when none is installed),
/// with (0, 0) at the bottom-left corner and y going up, so world up is screen up. A screen point's z is the
/// depth along the camera's z axis. The camera's turn about z, if any, turns the view.
/// </remarks>
public sealed class Camera : Component
{
    private float _orthographicSize = 5f;

    /// <summary>The enabled camera tagged "MainCamera" in the current world, or null.</summary>
    public static Camera? Main => World.CurrentOrNull is { } world ? RenderRegistry.Of(world).MainCamera : null;

    /// <summary>Half the height of the view in world units: the zoom.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The orthographic size must be a positive number.");
            _orthographicSize = value;
        }
    }

    /// <summary>Colour the backend clears the screen with before drawing.</summary>
    public Color BackgroundColor { get; set; } = Color.FromHex("#1B2230");

    /// <summary>Screen size in pixels.</summary>
    public Vector2 ScreenSize
    {
        get
        {
            if (World.Services.TryGet<IScreen>(out var s) && s.Width > 0 && s.Height > 0)
                return new Vector2(s.Width, s.Height);
            return new Vector2(HeadlessScreen.DefaultWidth, HeadlessScreen.DefaultHeight);
        }
    }

    /// <summary>Width over height of the screen.</summary>
    public float Aspect
    {
        get
        {
            var s = ScreenSize;
            return s.X / s.Y;
        }
    }

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => ScreenSize.Y / (2f * _orthographicSize);

    /// <summary>The world rectangle the camera sees (the box around it when the camera is turned).</summary>
    public Bounds2D ViewBounds
    {
        get
        {
            float halfH = _orthographicSize;
            float halfW = halfH * Aspect;
            var rotation = Transform.Rotation;
            var ax = Vector3.Transform(new Vector3(halfW, 0f, 0f), rotation);
            var ay = Vector3.Transform(new Vector3(0f, halfH, 0f), rotation);
            var p = Transform.Position;
            return Bounds2D.FromCenterExtents(new Vector2(p.X, p.Y),
                new Vector2(MathF.Abs(ax.X) + MathF.Abs(ay.X), MathF.Abs(ax.Y) + MathF.Abs(ay.Y)));
        }
    }

    /// <summary>Where a world point appears on the screen, in pixels; z is its depth from the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var size = ScreenSize;
        float halfH = _orthographicSize;
        float halfW = halfH * size.X / size.Y;
        var v = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        return new Vector3((v.X / halfW * 0.5f + 0.5f) * size.X, (v.Y / halfH * 0.5f + 0.5f) * size.Y, v.Z);
    }

    /// <summary>Where a world point of the x-y plane appears on the screen, in pixels.</summary>
    public Vector2 WorldToScreenPoint(Vector2 world)
    {
        var s = WorldToScreenPoint(new Vector3(world, Transform.Position.Z));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The world point under a screen point in pixels, at the screen point's z depth from the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var size = ScreenSize;
        float halfH = _orthographicSize;
        float halfW = halfH * size.X / size.Y;
        var v = new Vector3((screen.X / size.X - 0.5f) * 2f * halfW, (screen.Y / size.Y - 0.5f) * 2f * halfH, screen.Z);
        return Transform.Position + Vector3.Transform(v, Transform.Rotation);
    }

    /// <summary>The point of the x-y plane under a screen point in pixels.</summary>
    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        var w = ScreenToWorldPoint(new Vector3(screen, 0f));
        return new Vector2(w.X, w.Y);
    }

    /// <inheritdoc/>
    protected override void OnEnable() => RenderRegistry.Of(World).Add(this);

    /// <inheritdoc/>
    protected override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}
