/*
 * Measures one frame's drawing work on a scene that Setup builds once and Frame then animates by
 * itself. Setup places the camera, pellets and cars, steps the host a single time, then calls
 * Frame repeatedly as a warm-up. From there Frame alone moves the cars, simulates the renderers
 * and counts the sprites in view; the host is not stepped again. The clock and the registry carry
 * over from one call to the next, so each measured frame continues where the last one ended.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Carena.Engine.Hosting;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Bench;

/// <summary>
/// The engine's share of drawing one frame, without a window: advancing particles and trails, sorting the
/// renderers and testing each sprite's box against the camera's view, over 1,000 pellets and 10 cars with
/// exhaust, boost particles and two tire trails each. The window's own share is measured by the program's
/// --bench-draw option (see bench/README.md).
/// </summary>
[MemoryDiagnoser]
public class DrawBenchmarks
{
    private HeadlessHost _host = null!;
    private RenderRegistry _registry = null!;
    private Camera _camera = null!;
    /// <summary>
    /// Kept in creation order: Frame uses the index for both the base x and the phase of a car's
    /// motion.
    /// </summary>
    private readonly List<Transform> _cars = [];
    private double _time;

    [Params(9f, 62f)]
    public float Zoom { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 1);
        var world = _host.World;
        // The fixed seed gives both Zoom values the same pellet layout.
        var rng = new Random(7);
        var cam = new SceneObject(world, "Camera") { Tag = RenderRegistry.MainCameraTag };
        _camera = cam.AddComponent<Camera>();
        _camera.OrthographicSize = Zoom;
        for (int i = 0; i < 1000; i++)
        {
            var f = new SceneObject(world, "Food");
            // Each coordinate falls in [-59, 59).
            f.Transform.Position = new Vector3(rng.NextSingle() * 118f - 59f, rng.NextSingle() * 118f - 59f, 0f);
            var s = f.AddComponent<SpriteRenderer>();
            s.Sprite = Sprite.Circle;
            s.Size = new Vector2(0.5f, 0.5f);
        }
        for (int i = 0; i < 10; i++)
        {
            var car = new SceneObject(world, "Car" + i);
            car.Transform.Position = new Vector3(i * 4f - 20f, 0f, 0f);
            car.AddComponent<SpriteRenderer>().Sprite = Sprite.Rounded(0.3f);
            for (int part = 0; part < 7; part++)
                Child(car, "Part").AddComponent<SpriteRenderer>();
            var exhaust = Child(car, "Exhaust").AddComponent<ParticleSystem>();
            exhaust.RateOverTime = 14f;
            exhaust.StartLifetime = 0.8f;
            var boost = Child(car, "TrailPos").AddComponent<ParticleSystem>();
            boost.RateOverTime = 70f;
            boost.StartLifetime = 0.5f;
            for (int t = 0; t < 2; t++)
                Child(car, "Tire").AddComponent<TrailRenderer>().Time = 2.5f;
            _cars.Add(car.Transform);
        }
        _host.Step();
        // Continues from the world's clock, since Frame advances its own. The 300 warm-up frames
        // cover 5 s, twice the 2.5 s trail time and well past both particle lifetimes.
        _time = world.Time.TimeAsDouble;
        // Fill the particle buffers and trails before measuring.
        for (int i = 0; i < 300; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.World.Shutdown();

    [Benchmark]
    public int Frame()
    {
        _time += 1.0 / 60.0;
        float a = (float)_time;
        for (int i = 0; i < _cars.Count; i++)
            _cars[i].Position = new Vector3(i * 4f - 20f + MathF.Sin(a + i) * 8f, MathF.Cos(a * 0.7f + i) * 8f, 0f);
        // Looked up on the first warm-up call, so measured calls only reuse it.
        _registry ??= RenderRegistry.Of(_host.World);
        _registry.Simulate(_time);
        var view = _camera.ViewBounds;
        int seen = 0;
        foreach (var r in _registry.GetDrawOrder())
            if (r is SpriteRenderer s && s.IsVisible && view.Intersects(s.Bounds))
                seen++;
        // Returning the count keeps the loop's work from being optimized away.
        return seen;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(parent.World, name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return o;
    }
}
