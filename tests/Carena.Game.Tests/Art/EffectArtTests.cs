/*
 * Runs the explosion, the sparks and the tire mark in a headless world and checks their timing,
 * colours and removal. The bursts are empty when instantiated and fire during the first step, so
 * anything that should shape the particles has to be done before that step. The timed tests use
 * frames of 0.02 s and look shortly before and after a deadline.
 */
using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Game.Tests.Art;

public class EffectArtTests
{
    /// <summary>
    /// Counts and lives come from EffectArt's own values, so retuning an effect does not break the
    /// test.
    /// </summary>
    public static TheoryData<string, int, float> Bursts() => new()
    {
        { "explosion", EffectArt.ExplosionParticles, EffectArt.ExplosionLife },
        { "sparks", EffectArt.SparkParticles, EffectArt.SparksLife },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void A_burst_fires_where_it_was_placed_and_removes_itself_after_its_life(string kind, int count, float life)
    {
        var host = new HeadlessHost(seed: 3, frameDelta: 0.02);
        using var world = host.World;
        var template = new Template(kind,
            w => kind == "explosion" ? EffectArt.BuildExplosion(w) : EffectArt.BuildSparks(w));
        var holder = new SceneObject(world, "Temp");
        var at = new Vector3(12f, -7f, 0f);
        var effect = world.Instantiate(template, at, Quaternion.Identity, holder.Transform);
        var burst = effect.GetComponent<ParticleSystem>()!;
        // Nothing has fired yet, which lets the burst start from the place given to Instantiate
        // and not from the origin.
        Assert.Equal(0, burst.ParticleCount);

        host.Step();
        Assert.Equal(count, burst.ParticleCount);
        foreach (var p in burst.Particles)
            Assert.True(Vector3.Distance(at, p.Origin) < 0.5f, $"a particle started at {p.Origin}");

        // The step above already used 0.02 s, so this stops 0.08 s before the end of the life, and
        // the next 0.2 s end 0.12 s after it.
        host.RunFor(life - 0.1);
        Assert.False(effect.IsDestroyed);
        host.RunFor(0.2);
        Assert.True(effect.IsDestroyed);
        // The effect may remove only itself; the parent it was put under has to survive.
        Assert.False(holder.IsDestroyed);
    }

    [Fact]
    public void The_explosion_ring_grows_and_fades_in_four_tenths_of_a_second()
    {
        var host = new HeadlessHost(frameDelta: 0.02);
        using var _ = host.World;
        var explosion = host.World.Instantiate(new Template("x", EffectArt.BuildExplosion), Vector3.Zero,
            Quaternion.Identity);
        var ring = explosion.GetComponent<SpriteRenderer>()!;
        host.Step();
        var early = (ring.Size.X, ring.Color.A);
        // Brings the clock to 0.2 s, halfway through the ring's life; the later 0.24 s bring it to
        // 0.44 s, just past the end.
        host.RunFor(0.18);
        Assert.True(ring.IsVisible);
        Assert.True(ring.Size.X > early.X && ring.Color.A < early.A, $"{early} then {(ring.Size.X, ring.Color.A)}");
        Assert.Equal(Color.White.WithAlpha(ring.Color.A), ring.Color);
        host.RunFor(0.24);
        Assert.False(ring.IsVisible);
    }

    [Fact]
    public void An_explosion_takes_the_dead_cars_colour()
    {
        var host = new HeadlessHost();
        using var _ = host.World;
        var carColor = CarArt.Styles[2].Color;
        var explosion = host.World.Instantiate(new Template("x", EffectArt.BuildExplosion), Vector3.Zero,
            Quaternion.Identity);
        // Has to come before the first step, since the particles fire there and are checked by the
        // colour they started with.
        EffectArt.TintExplosion(explosion, carColor);
        host.Step();
        var burst = explosion.GetComponent<ParticleSystem>()!;
        Assert.All(burst.Particles.ToArray(), p => Assert.Equal(carColor, p.StartColor));
        Assert.Equal(carColor.WithAlpha(0f), burst.EndColor);
    }

    [Fact]
    public void A_tire_mark_is_a_near_black_ribbon_that_its_owner_removes()
    {
        var host = new HeadlessHost();
        using var _ = host.World;
        var mark = EffectArt.BuildTireTrail(host.World);
        var trail = mark.GetComponent<TrailRenderer>()!;
        // The look's tire mark: #06080C at 80 %, 0.12 units wide, so it shows on the dark ground.
        Assert.Equal(Color.FromHex("#06080C").WithAlpha(0.8f), trail.StartColor);
        Assert.Equal(0.12f, trail.StartWidth);
        Assert.Equal(0f, trail.EndColor.A);
        // Unlike the bursts, the mark has no life of its own and must still exist after ten
        // seconds.
        host.RunFor(10);
        Assert.False(mark.IsDestroyed);
    }
}
