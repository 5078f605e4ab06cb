using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Engine.Raylib;

/// <summary>Draws a world's renderers in sorting order through its main camera, leaving out what the camera does not see.</summary>
/// <remarks>
/// It decides placement, culling and colours and hands the result to an <see cref="IDrawTarget"/>; it keeps no
/// per-frame buffers of its own, so a frame allocates nothing here.
/// </remarks>
public sealed class SceneDrawer
{
    /// <summary>What the window shows when there is no main camera.</summary>
    public static readonly Color NoCameraColor = Color.FromHex("#1B2230");

    /// <summary>Sprites, particles, ribbon pieces and texts sent to the target in the last frame.</summary>
    public int DrawnCount { get; private set; }

    /// <summary>Sprites, particles, ribbon pieces and texts left out in the last frame because the camera does not see them.</summary>
    public int CulledCount { get; private set; }

    /// <summary>The view of the last frame drawn.</summary>
    public ViewTransform View { get; private set; }

    /// <summary>Draws one frame; returns false (after clearing the window) when the world has no main camera.</summary>
    public bool Draw(RenderRegistry registry, int width, int height, IDrawTarget target)
    {
        ArgumentNullException.ThrowIfNull(registry);
        ArgumentNullException.ThrowIfNull(target);
        DrawnCount = 0;
        CulledCount = 0;
        var camera = registry.MainCamera;
        if (camera is null)
        {
            target.Clear(NoCameraColor);
            return false;
        }
        var view = ViewTransform.Of(camera, width, height);
        View = view;
        target.Clear(camera.BackgroundColor);
        double now = registry.World.Time.TimeAsDouble;
        foreach (var r in registry.GetDrawOrder())
        {
            if (!r.IsVisible)
                continue;
            switch (r)
            {
                case SpriteRenderer s:
                    DrawSprite(s, view, target);
                    break;
                case ParticleSystem p:
                    DrawParticles(p, view, target);
                    break;
                case TrailRenderer t:
                    DrawTrail(t, now, view, target);
                    break;
                case TextMesh m:
                    DrawText(m, view, target);
                    break;
            }
        }
        return true;
    }

    private void DrawSprite(SpriteRenderer s, in ViewTransform view, IDrawTarget target)
    {
        var color = s.Color;
        if (color.A <= 0f)
            return;
        if (!view.Sees(s.Bounds))
        {
            CulledCount++;
            return;
        }
        var t = s.Transform;
        var scale = t.LossyScale;
        var p = t.Position;
        float ppu = view.PixelsPerUnit;
        var size = new Vector2(MathF.Abs(s.Size.X * scale.X) * ppu, MathF.Abs(s.Size.Y * scale.Y) * ppu);
        bool flipX = s.FlipX ^ (s.Size.X * scale.X < 0f);
        bool flipY = s.FlipY ^ (s.Size.Y * scale.Y < 0f);
        float radius = s.Sprite.CornerRadius * ppu * MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        target.DrawSprite(new SpriteQuad(s.Sprite, view.ToPixels(new Vector2(p.X, p.Y)), size,
            view.ToScreenRotation(t.RotationZ), color, flipX, flipY, radius));
        DrawnCount++;
    }

    private void DrawParticles(ParticleSystem system, in ViewTransform view, IDrawTarget target)
    {
        var sprite = system.Sprite;
        float ppu = view.PixelsPerUnit;
        foreach (ref readonly var p in system.Particles)
        {
            if (p.Color.A <= 0f || p.Size <= 0f)
                continue;
            var at = new Vector2(p.Position.X, p.Position.Y);
            if (!view.Sees(at, p.Size * 0.5f))
            {
                CulledCount++;
                continue;
            }
            float px = p.Size * ppu;
            target.DrawSprite(new SpriteQuad(sprite, view.ToPixels(at), new Vector2(px, px), 0f, p.Color, false, false,
                sprite.CornerRadius * ppu));
            DrawnCount++;
        }
    }

    private void DrawTrail(TrailRenderer trail, double now, in ViewTransform view, IDrawTarget target)
    {
        var points = trail.Points;
        int n = points.Length;
        if (n == 0)
            return;
        // The ribbon runs through the recorded points, oldest first, and on to the object itself while it records.
        var head = trail.Transform.Position;
        var headPoint = new Vector2(head.X, head.Y);
        int count = trail.Emitting ? n + 1 : n;
        var last = new Vector2(points[n - 1].Position.X, points[n - 1].Position.Y);
        if (Vector2.DistanceSquared(last, headPoint) < 1e-8f)
            count = n;
        if (count < 2)
            return;
        float life = trail.Time;
        Vector2 prevLeft = default, prevRight = default, prevPoint = default;
        Color prevColor = default;
        float prevHalf = 0f;
        for (int i = 0; i < count; i++)
        {
            var point = i < n ? new Vector2(points[i].Position.X, points[i].Position.Y) : headPoint;
            double age = i < n ? now - points[i].Time : 0.0;
            float f = life > 0f ? (float)Math.Clamp(age / life, 0.0, 1.0) : 0f;
            var before = i > 0 ? PointAt(points, i - 1, headPoint) : point;
            var after = i + 1 < count ? PointAt(points, i + 1, headPoint) : point;
            var dir = after - before;
            float len = dir.Length();
            var normal = len > 1e-6f ? new Vector2(-dir.Y, dir.X) / len : Vector2.UnitX;
            float half = (trail.StartWidth + (trail.EndWidth - trail.StartWidth) * f) * 0.5f;
            var color = Color.Lerp(trail.StartColor, trail.EndColor, f);
            var left = point + normal * half;
            var right = point - normal * half;
            if (i > 0)
            {
                float reach = MathF.Max(half, prevHalf);
                var box = Bounds2D.FromCorners(Vector2.Min(point, prevPoint) - new Vector2(reach),
                    Vector2.Max(point, prevPoint) + new Vector2(reach));
                if (prevColor.A <= 0f && color.A <= 0f)
                {
                    // Fully faded: nothing to draw.
                }
                else if (view.Sees(box))
                {
                    target.DrawQuad(view.ToPixels(prevLeft), view.ToPixels(prevRight), view.ToPixels(right),
                        view.ToPixels(left), prevColor, prevColor, color, color);
                    DrawnCount++;
                }
                else
                {
                    CulledCount++;
                }
            }
            prevLeft = left;
            prevRight = right;
            prevPoint = point;
            prevColor = color;
            prevHalf = half;
        }
    }

    private static Vector2 PointAt(ReadOnlySpan<TrailPoint> points, int i, Vector2 head) =>
        i < points.Length ? new Vector2(points[i].Position.X, points[i].Position.Y) : head;

    private void DrawText(TextMesh m, in ViewTransform view, IDrawTarget target)
    {
        var color = m.Color;
        string text = m.Text;
        if (color.A <= 0f || text.Length == 0)
            return;
        var t = m.Transform;
        float size = m.FontSize * MathF.Abs(t.LossyScale.Y) * view.PixelsPerUnit;
        if (size < 1f)
            return;
        var p = t.Position;
        var at = new Vector2(p.X, p.Y);
        // A rough box first (no line is wider than its characters at full size), then the measured one.
        float worldHeight = size / view.PixelsPerUnit;
        if (!view.Sees(at, worldHeight * (text.Length + 1)))
        {
            CulledCount++;
            return;
        }
        float worldWidth = target.MeasureText(text, size, m.Bold) / view.PixelsPerUnit;
        float reach = MathF.Max(worldWidth, worldHeight);
        if (!view.Sees(at, reach))
        {
            CulledCount++;
            return;
        }
        target.DrawText(text, view.ToPixels(at), size, view.ToScreenRotation(t.RotationZ), m.Alignment, m.Bold, m.Shadow,
            color);
        DrawnCount++;
    }
}
