/*
 * Checks a ParticleSystem's bursts, continuous flow, lifetimes and its separation from the world's
 * random numbers. Make attaches a configured system to a headless world, where stepping the host
 * advances time but does not simulate particles while rendering is off. Look therefore calls
 * Simulate with the current game time before particles are counted. The order of steps and looks
 * matters, because emission covers the time since the previous look.
 */
using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    // 1/8 s frames keep game time exact in binary, so counts and expiries land on known frames.
    private const double Frame = 0.125;

    /// <summary>
    /// The settings are applied before AddComponent, so the system is complete when it gets
    /// enabled. PlayOnEnable is off to leave the start to the test, and the system's seed differs
    /// from the world's.
    /// </summary>
    private static (HeadlessHost Host, ParticleSystem Ps) Make(Action<ParticleSystem> setup)
    {
        var host = new HeadlessHost(seed: 3, frameDelta: Frame);
        var ps = new ParticleSystem { PlayOnEnable = false, Seed = 11 };
        setup(ps);
        new SceneObject("fx").AddComponent(ps);
        return (host, ps);
    }

    /// <summary>
    /// Does by hand what rendering would do each frame: brings the system up to the present game
    /// time.
    /// </summary>
    private static void Look(HeadlessHost host, ParticleSystem ps) => ps.Simulate(host.World.Time.TimeAsDouble);

    /// <summary>
    /// The count is the smaller of burst and cap, so 50 with a cap of 20 gives 20. Play emits at
    /// once, before any simulation.
    /// </summary>
    [Theory]
    [InlineData(30, 1000, 30)]
    [InlineData(10, 1000, 10)]
    [InlineData(50, 20, 20)]
    [InlineData(0, 1000, 0)]
    public void A_burst_emits_its_count_up_to_the_cap_and_dies_with_its_lifetime(int burst, int max, int alive)
    {
        var (host, ps) = Make(p =>
        {
            p.BurstCount = burst;
            p.MaxParticles = max;
            p.RateOverTime = 0f;
            p.StartLifetime = 0.5f;
            p.StartSpeed = new FloatRange(2f, 6f);
        });
        ps.Play();
        Assert.Equal(alive, ps.ParticleCount);

        host.Step(3); // 0.375 s
        Look(host, ps);
        Assert.Equal(alive, ps.ParticleCount);

        // A particle whose age equals its lifetime is already dead: 4 × 0.125 s is exactly 0.5 s.
        host.Step(1); // 0.5 s: the burst has lived its lifetime
        Look(host, ps);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void The_flow_emits_at_its_rate_only_while_emission_is_on()
    {
        var (host, ps) = Make(p =>
        {
            p.RateOverTime = 8f;
            p.StartLifetime = 10f;
        });
        ps.Emitting = true;
        // The first look marks where the flow begins. From there 8 per second over 8 frames of 1/8
        // s gives 8 particles.
        Look(host, ps);
        host.Step(8); // 1 s
        Look(host, ps);
        Assert.Equal(8, ps.ParticleCount);

        ps.Emitting = false;
        host.Step(8);
        // This look moves the system past the second in which emission was off. The next half
        // second then adds just 4, for a total of 12. The 10 s lifetime keeps expiry out of the
        // counts.
        Look(host, ps);
        Assert.Equal(8, ps.ParticleCount);

        ps.Emitting = true;
        host.Step(4);
        Look(host, ps);
        Assert.Equal(12, ps.ParticleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.InRange(p.NormalizedAge, 0f, 1f));
    }

    /// <summary>
    /// The multiplier is applied at birth and stays with the particle. The first five live 1 × 0.5
    /// = 0.5 s; the later three live 1 × 2 = 2 s and go at frame 16.
    /// </summary>
    [Fact]
    public void The_lifetime_multiplier_sets_how_long_new_particles_live()
    {
        var (host, ps) = Make(p =>
        {
            p.RateOverTime = 0f;
            p.StartLifetime = 1f;
            p.StartLifetimeMultiplier = 0.5f;
        });
        ps.Emit(5);
        ps.StartLifetimeMultiplier = 2f; // only particles born from now on
        ps.Emit(3);
        host.Step(3); // 0.375 s
        Look(host, ps);
        Assert.Equal(8, ps.ParticleCount);

        host.Step(1); // 0.5 s: the first five are gone
        Look(host, ps);
        Assert.Equal(3, ps.ParticleCount);

        host.Step(12); // 2 s
        Look(host, ps);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Nothing_is_simulated_headless_until_rendering_is_enabled()
    {
        var (host, ps) = Make(p =>
        {
            p.RateOverTime = 8f;
            p.StartLifetime = 10f;
        });
        ps.Emitting = true;
        host.Step(16);
        Assert.Equal(0, ps.ParticleCount);

        RenderRegistry.Of(host.World).RenderingEnabled = true;
        // A catch-up over the 16 unseen frames would add 2 s × 8 = 16 particles here.
        host.Step(1); // the first look starts the flow; no catch-up for the unseen past
        host.Step(8);
        Assert.Equal(8, ps.ParticleCount);

        RenderRegistry.Of(host.World).RenderingEnabled = false;
        host.Step(8);
        // With rendering off again the existing particles are kept as they were, neither aged nor
        // added to.
        Assert.Equal(8, ps.ParticleCount);
    }

    /// <summary>
    /// One look covers a full second in which the emitter moved from x = 0 to x = 10. The 40 births
    /// are spread over that path, 0.25 apart, and not stacked at the end point, so fast objects
    /// leave an even line even at a low frame rate.
    /// </summary>
    [Fact]
    public void The_flow_is_laid_along_the_emitter_path_in_world_space()
    {
        var (host, ps) = Make(p =>
        {
            p.RateOverTime = 40f;
            p.StartLifetime = 10f;
        });
        ps.Emitting = true;
        Look(host, ps);
        host.Step(8);
        ps.Transform.Position = new Vector3(10f, 0f, 0f);
        Look(host, ps);

        var xs = ps.Particles.ToArray().Select(p => p.Position.X).OrderBy(x => x).ToArray();
        Assert.Equal(40, xs.Length);
        Assert.InRange(xs[0], 0f, 0.5f);
        Assert.Equal(10f, xs[^1], 3);
        Assert.InRange(xs[20], 4f, 6f);

        // Particles already born stay where they are when the emitter moves on (world space).
        ps.Transform.Position = new Vector3(-50f, 0f, 0f);
        Look(host, ps);
        Assert.Equal(10f, ps.Particles.ToArray().Max(p => p.Position.X), 3);
    }

    /// <summary>
    /// Speed, size and angle are all given as ranges so that the system has to draw random numbers.
    /// The fresh source uses 3, the seed Make gives the world; if a particle had drawn from the
    /// world, the next numbers would differ.
    /// </summary>
    [Fact]
    public void Particles_never_draw_from_the_world_random_sequence()
    {
        var (host, ps) = Make(p =>
        {
            p.RateOverTime = 100f;
            p.StartSpeed = new FloatRange(1f, 5f);
            p.StartSize = new FloatRange(0.1f, 0.3f);
            p.SpreadAngle = 360f;
        });
        ps.Emitting = true;
        ps.Emit(30);
        Look(host, ps);
        host.Step(4);
        Look(host, ps);

        var untouched = new RandomSource(3);
        Assert.Equal(untouched.NextUInt(), host.World.Random.NextUInt());
    }

    [Fact]
    public void Enabling_a_system_that_plays_on_enable_fires_its_burst_where_the_template_was_placed()
    {
        var host = new HeadlessHost(frameDelta: Frame);
        var explosion = new Template("Explosion", w =>
        {
            var o = new SceneObject(w, "Explosion");
            o.AddComponent(new ParticleSystem { BurstCount = 30, RateOverTime = 0f, StartSpeed = 0f });
            return o;
        });
        // Placement has to happen before enabling, since the burst fires inside Instantiate. In
        // the other order the particles would be born at the origin. No step or look is needed,
        // and the zero speed keeps them at the spot.
        var fx = host.World.Instantiate(explosion, new Vector3(7f, 2f, 0f), Quaternion.Identity);
        var ps = fx.GetComponent<ParticleSystem>()!;

        Assert.Equal(30, ps.ParticleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(new Vector3(7f, 2f, 0f), p.Position));
    }
}
