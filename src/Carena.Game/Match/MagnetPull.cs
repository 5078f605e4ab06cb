using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>The Magnet boost on the human's car: for the run's first <see cref="RunBoosts.MagnetSeconds"/> seconds,
/// pellets within <see cref="RunBoosts.MagnetRadius"/> of the car move towards it at <see cref="RunBoosts.MagnetSpeed"/>.</summary>
/// <remarks>Runs in the physics step, so a pulled pellet reaches the car's eating trigger as a driven one does. Pellets
/// drifting from a wreck keep their drift; the pull ends with the car (a continue builds a car without it).</remarks>
public sealed class MagnetPull : Component
{
    private readonly HashSet<Food> _pulled = [];
    private readonly List<(Food Food, Vector3 To)> _moves = [];

    /// <summary>Seconds the pull has run.</summary>
    public float Elapsed { get; private set; }

    /// <summary>True while the pull still acts.</summary>
    public bool IsPulling => Elapsed < RunBoosts.MagnetSeconds;

    /// <summary>Seconds of pull left.</summary>
    public float SecondsLeft => MathF.Max(0f, RunBoosts.MagnetSeconds - Elapsed);

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        Elapsed += dt;
        if (!IsPulling)
        {
            Enabled = false;
            return;
        }
        if (GameManager.InstanceOrNull is not { foodSpawner: { } spawner, zoneManager: { } zones } || spawner.active.Length == 0)
            return;
        var at = Transform.Position;
        var zone = zones.getZoneContaining(at);
        int reach = zones.zoneSize > 0f ? (int)MathF.Ceiling(RunBoosts.MagnetRadius / zones.zoneSize) : spawner.nbOfZones;
        int n = spawner.nbOfZones;
        float r2 = RunBoosts.MagnetRadius * RunBoosts.MagnetRadius;
        float step = RunBoosts.MagnetSpeed * dt;
        var boosts = RunBoosts.Of(World);
        for (int x = Math.Max(0, (int)zone.X - reach); x <= Math.Min(n - 1, (int)zone.X + reach); x++)
        {
            for (int y = Math.Max(0, (int)zone.Y - reach); y <= Math.Min(n - 1, (int)zone.Y + reach); y++)
            {
                var list = spawner.active[x, y];
                for (int i = 0; i < list.Count; i++)
                {
                    var food = list[i];
                    if (food.mover is not null || !food.SceneObject.ActiveSelf)
                        continue;
                    var p = food.Transform.Position;
                    var d = new Vector2(at.X - p.X, at.Y - p.Y);
                    if (d.LengthSquared() > r2)
                        continue;
                    _moves.Add((food, EngineMath.MoveTowards(p, new Vector3(at.X, at.Y, p.Z), step)));
                    if (_pulled.Add(food))
                        boosts.PelletsPulled++;
                }
            }
        }
        // Moved after the walk over the zones' lists, since a pellet that crosses into another zone changes lists.
        foreach (var (food, to) in _moves)
            spawner.MoveFood(food, to);
        _moves.Clear();
    }
}
