using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>Keeps a wall's lighter edge a fixed width on the wall's side that faces the arena's centre,
/// whatever scale and place the room gives the wall.</summary>
internal sealed class WallEdge : Component
{
    private Vector3 _scale = new(float.NaN);
    private Vector3 _position = new(float.NaN);

    public SpriteRenderer? Edge { get; set; }

    public float Width { get; set; } = 0.15f;

    protected override void Start() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (Edge is null)
            return;
        var t = Transform;
        var scale = t.LossyScale;
        var position = t.Position;
        if (scale == _scale && position == _position)
            return;
        _scale = scale;
        _position = position;
        float sx = MathF.Abs(scale.X) > 1e-6f ? MathF.Abs(scale.X) : 1f;
        float sy = MathF.Abs(scale.Y) > 1e-6f ? MathF.Abs(scale.Y) : 1f;
        // A wall that lies farther out along x than along y is a side wall: its edge runs along y.
        bool side = MathF.Abs(position.X) > MathF.Abs(position.Y);
        var edge = Edge.Transform;
        if (side)
        {
            float w = MathF.Min(1f, Width / sx);
            float inward = position.X > 0f ? -1f : 1f;
            Edge.Size = new Vector2(w, 1f);
            edge.LocalPosition = new Vector3(inward * (0.5f - w * 0.5f), 0f, 0f);
        }
        else
        {
            float h = MathF.Min(1f, Width / sy);
            float inward = position.Y < 0f ? 1f : -1f;
            Edge.Size = new Vector2(1f, h);
            edge.LocalPosition = new Vector3(0f, inward * (0.5f - h * 0.5f), 0f);
        }
    }
}
