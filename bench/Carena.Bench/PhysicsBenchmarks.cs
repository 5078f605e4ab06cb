using System.Numerics;
using BenchmarkDotNet.Attributes;
using Carena.Engine.Hosting;
using Carena.Engine.Physics;
using Carena.Engine.Scene;

namespace Carena.Bench;

/// <summary>
/// The physics pass with cars driving among food: each car is a root with a body, a solid box on "Player" and a
/// food-eating trigger, a solid "Bumper" child on "Trail" and a "ZoneDetector" trigger child that meets only the
/// zone grid. Cars move every step; eaten food is moved elsewhere.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    public enum Arena
    {
        /// <summary>10 cars, 1,000 food, 300 × 300 units.</summary>
        Cars10Food1k,

        /// <summary>200 cars, 100,000 food, 1,000 × 1,000 units.</summary>
        Cars200Food100k,
    }

    private HeadlessHost _host = null!;
    private World _world = null!;
    private readonly List<Transform> _cars = [];
    private readonly Collider2D[] _buffer = new Collider2D[5];
    private int _probeMask;
    private int _foodMask;

    [Params(Arena.Cars10Food1k, Arena.Cars200Food100k)]
    public Arena Scene { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var (cars, food, half) = Scene == Arena.Cars10Food1k ? (10, 1_000, 150f) : (200, 100_000, 500f);
        _host = new HeadlessHost(seed: 1);
        _world = _host.World;
        var rng = new Random(42);
        var layers = _world.Layers;
        int zoneLayer = layers.NameToLayer("Zone"), detectorLayer = layers.NameToLayer("ZoneDetector");
        for (int l = 0; l < LayerTable.Count; l++)
        {
            _world.Physics.SetLayerCollision(zoneLayer, l, l == detectorLayer);
            _world.Physics.SetLayerCollision(detectorLayer, l, l == zoneLayer);
        }
        _probeMask = layers.GetMask("Trail", "Player");
        _foodMask = layers.GetMask("Food");

        var foodHolder = new SceneObject(_world, "FoodHolder");
        for (int i = 0; i < food; i++)
        {
            var f = new SceneObject(_world, "Food");
            f.Transform.SetParent(foodHolder.Transform, worldPositionStays: false);
            f.Transform.Position = new Vector3(Draw(rng, half), Draw(rng, half), 0f);
            f.Tag = "Bonus";
            f.Layer = layers.NameToLayer("Food");
            var c = f.AddComponent<CircleCollider2D>();
            c.Radius = 0.4f;
            c.IsTrigger = true;
        }

        // The zone grid: 6 × 6 box triggers over a square a little larger than the arena.
        const int zonesPerLine = 6;
        float mapSize = 2.1f * half, zoneSize = mapSize / zonesPerLine;
        for (int i = 0; i < zonesPerLine; i++)
        for (int j = 0; j < zonesPerLine; j++)
        {
            var z = new SceneObject(_world, $"Zone [{i}, {j}]");
            float zx = -mapSize / 2 + zoneSize * (i + 0.5f), zy = -mapSize / 2 + zoneSize * (j + 0.5f);
            z.Transform.Position = new Vector3(zx, zy, 0f);
            z.Layer = zoneLayer;
            var box = z.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(zoneSize, zoneSize);
            box.IsTrigger = true;
        }

        for (int i = 0; i < cars; i++)
            _cars.Add(BuildCar(i, rng, half, detectorLayer).Transform);

        // Settle: every cell the cars will visit and every buffer exist before measuring.
        _host.RunSteps(2_000);
    }

    private SceneObject BuildCar(int index, Random rng, float half, int detectorLayer)
    {
        var layers = _world.Layers;
        var root = new SceneObject(_world, "Car " + index);
        root.Layer = layers.NameToLayer("Player");
        root.Transform.Position = new Vector3(Draw(rng, half * 0.9f), Draw(rng, half * 0.9f), 0f);
        root.AddComponent<Rigidbody2D>();
        root.AddComponent<BoxCollider2D>().Size = new Vector2(1.6f, 3f);
        var eater = root.AddComponent<CircleCollider2D>();
        eater.Radius = 1.6f;
        eater.IsTrigger = true;
        root.AddComponent(new Eater(rng, half));
        root.AddComponent(new Driver(rng, half));

        var bumper = new SceneObject(_world, "Bumper") { Layer = layers.NameToLayer("Trail") };
        bumper.Transform.SetParent(root.Transform, worldPositionStays: false);
        bumper.Transform.LocalPosition = new Vector3(0f, 1.8f, 0f);
        bumper.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 0.6f);
        bumper.AddComponent<BumperRule>();

        var detector = new SceneObject(_world, "ZoneDetector") { Layer = detectorLayer };
        detector.Transform.SetParent(root.Transform, worldPositionStays: false);
        var d = detector.AddComponent<CircleCollider2D>();
        d.Radius = 0.5f;
        d.IsTrigger = true;
        detector.AddComponent<ZoneWatcher>();
        return root;
    }

    private static float Draw(Random rng, float half) => (rng.NextSingle() * 2f - 1f) * half;

    [GlobalCleanup]
    public void Cleanup() => _world.Shutdown();

    /// <summary>One frame running one fixed step: the cars' drivers, then the physics pass and its callbacks.</summary>
    [Benchmark]
    public void Step() => _host.RunSteps(1);

    /// <summary>Every car's forward probe (a 5-unit ray at bumpers and bodies) and food search (radius 5).</summary>
    [Benchmark]
    public int Queries()
    {
        var physics = _world.Physics;
        int found = 0;
        foreach (var t in _cars)
        {
            var p = t.Position;
            var origin = new Vector2(p.X, p.Y);
            var up = t.Up;
            var dir = new Vector2(up.X, up.Y);
            if (physics.Raycast(origin + dir * 2.5f, dir, 5f, _probeMask).Hit)
                found++;
            found += physics.OverlapCircle(origin, 5f, _buffer, _foodMask);
        }
        return found;
    }

    /// <summary>Drives forward at 15 units/s, wandering, turning back at the arena's edge.</summary>
    private sealed class Driver(Random rng, float half) : Component
    {
        private float _heading = rng.NextSingle() * 360f;
        private float _turn = rng.NextSingle() * 60f - 30f;

        protected override void FixedUpdate()
        {
            float dt = Time.DeltaTime;
            if (rng.NextSingle() < 0.02f)
                _turn = rng.NextSingle() * 120f - 60f;
            _heading += _turn * dt;
            float rad = _heading * EngineMath.Deg2Rad;
            var p = Transform.Position + new Vector3(-MathF.Sin(rad), MathF.Cos(rad), 0f) * (15f * dt);
            float limit = half;
            if (MathF.Abs(p.X) > limit || MathF.Abs(p.Y) > limit)
            {
                _heading += 180f;
                p = new Vector3(Math.Clamp(p.X, -limit, limit), Math.Clamp(p.Y, -limit, limit), 0f);
            }
            Transform.Position = p;
            Transform.RotationZ = _heading;
        }
    }

    /// <summary>Eats food it touches (with the body, the eater trigger or the bumper) by moving it elsewhere.</summary>
    private sealed class Eater(Random rng, float half) : Component
    {
        public int Eaten { get; private set; }

        protected override void OnTriggerEnter(Collider2D other)
        {
            if (!other.SceneObject.CompareTag("Bonus"))
                return;
            Eaten++;
            other.Transform.Position = new Vector3(Draw(rng, half), Draw(rng, half), 0f);
        }
    }

    private sealed class BumperRule : Component
    {
        public int Contacts { get; private set; }

        protected override void OnContactBegin(Contact2D contact) => Contacts++;
    }

    private sealed class ZoneWatcher : Component
    {
        public int Changes { get; private set; }

        protected override void OnTriggerExit(Collider2D other) => Changes++;
    }
}
