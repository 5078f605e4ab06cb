/*
 * Exercises the pooling manager through small bullet kinds that count their own spawns and
 * despawns. Prototype makes an inactive original whose template adds one to the build count for
 * each copy, and Manager puts a PoolingManager on a new scene object. The tests spawn and despawn
 * through that manager, then tell reuse from building by comparing object identity and the build
 * count. Frames are stepped by hand where destruction or preloading has to take effect.
 */
using System.Numerics;
using Carena.Engine.Scene;
using Korrin.Module.Pooling;
using Korrin.Sdk.Tests.Threading;

namespace Korrin.Sdk.Tests.Pooling;

public sealed class PoolingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test starts with its own
    /// host and a build count of zero.
    /// </summary>
    private readonly KitHost _kit = new();
    private int _built;

    public void Dispose() => _kit.Dispose();

    private T Prototype<T>(string name) where T : Bullet, new()
    {
        // The builder runs once per copy the pool has to make, so _built counts real constructions
        // and stays still when a pooled object is reused. The prototype below is made directly and
        // is not counted.
        var template = new Carena.Engine.Scene.Template(name, w =>
        {
            _built++;
            var o = new SceneObject(w, name);
            o.AddComponent<T>();
            return o;
        });
        var proto = new SceneObject(name + " prototype");
        proto.SetActive(false);
        return proto.AddComponent(new T { Template = template });
    }

    /// <summary>
    /// Lists left out become empty. The counts may be shorter than the templates, which the
    /// preloading test relies on.
    /// </summary>
    private PoolingManager Manager(List<PoolObject>? templates = null, List<int>? counts = null) =>
        new SceneObject("Pools").AddComponent(new PoolingManager
        {
            templates = templates ?? [],
            numberNeeded = counts ?? [],
        });

    [Fact]
    public void Objects_given_back_are_reused_oldest_first_and_placed_anew()
    {
        var proto = Prototype<Bullet>("Bullet");
        var m = Manager();
        var a = m.Spawn(proto, new Vector3(1, 2, 0), "")!;
        var b = m.Spawn(proto, "")!;
        Assert.NotSame(a, b);
        Assert.Equal(2, _built);
        Assert.Same(m.Transform, b.Transform.Parent);
        Assert.True(a.IsSpawned);

        a.Despawn();
        b.Despawn();
        Assert.False(a.IsSpawned);
        Assert.False(a.SceneObject.ActiveSelf);
        var parent = new SceneObject("Parent").Transform;
        var first = m.Spawn(proto, new Vector3(5, 6, 0), Transform.RotationAboutZ(90f), parent, "");
        var second = m.Spawn(proto, "");

        // The pool works as a queue: a was given back before b, so a comes out first, and the
        // build count stays at two.
        Assert.Same(a, first);
        Assert.Same(b, second);
        Assert.Equal(2, _built);
        Assert.Equal(new Vector3(5, 6, 0), a.Transform.Position);
        Assert.Equal(90f, a.Transform.RotationZ, 3);
        Assert.Same(parent, a.Transform.Parent);
        // Two spawns and one despawn show that the hooks run on reuse as well as on the first
        // build.
        Assert.Equal((2, 1), (a.Spawns, a.Despawns));
        Assert.True(a.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_object_destroyed_in_its_pool_is_dropped_by_the_next_spawn()
    {
        var proto = Prototype<Bullet>("Bullet");
        var m = Manager();
        var a = m.Spawn(proto, "")!;
        var b = m.Spawn(proto, "")!;
        m.Despawn(a);
        m.Despawn(b);
        a.SceneObject.Destroy();
        _kit.Step();

        Assert.Same(b, m.Spawn(proto, ""));
        // The pool held a and b. The spawn above passed over the destroyed a and handed out b, so
        // nothing is left and the next spawn must build a third object.
        Assert.Equal(0, m.PooledCount(proto));
        var c = m.Spawn(proto, "");
        Assert.NotSame(a, c);
        Assert.Equal(3, _built);
    }

    [Fact]
    public void Keys_keep_separate_pools_even_when_type_name_and_key_spell_another_type()
    {
        var bullet = Prototype<Bullet>("Bullet");
        var big = Prototype<BulletBig>("BulletBig");
        var m = Manager();
        var red = m.Spawn(bullet, "red")!;
        var keyedBig = m.Spawn(bullet, "Big")!;
        Assert.Equal("red", red.TypeKey);
        m.Despawn(red);
        m.Despawn(keyedBig);

        // The red bullet lies idle, yet the "blue" pool is empty, so a new object is built rather
        // than one borrowed from another key.
        Assert.NotSame(red, m.Spawn(bullet, "blue"));
        var plainBig = m.Spawn(big, ""); // "…Bullet" + "Big" must not reach the pooled bullet
        Assert.IsType<BulletBig>(plainBig);
        Assert.Same(keyedBig, m.Spawn(bullet, "Big"));
        Assert.Same(red, m.Spawn(bullet, "red"));
    }

    [Fact]
    public void Giving_back_nothing_a_destroyed_object_or_the_same_object_twice_changes_nothing()
    {
        var proto = Prototype<Bullet>("Bullet");
        var m = Manager();
        m.Despawn(null);
        var gone = m.Spawn(proto, "")!;
        gone.SceneObject.Destroy();
        _kit.Step();
        m.Despawn(gone);
        Assert.Equal(0, m.PooledCount(proto));

        var a = m.Spawn(proto, "")!;
        m.Despawn(a);
        m.Despawn(a);
        // The second despawn stops before the hook. Had it queued the object again, the two spawns
        // below would both return a.
        Assert.Equal(1, a.Despawns);
        Assert.Same(a, m.Spawn(proto, ""));
        Assert.NotSame(a, m.Spawn(proto, "")); // never handed out to two users at once
    }

    [Fact]
    public void Spawn_by_type_uses_the_first_template_of_exactly_that_type()
    {
        var big = Prototype<BulletBig>("BulletBig");
        var bullet = Prototype<Bullet>("Bullet");
        // BulletBig comes first on purpose: it is also a Bullet, so a lookup that accepted
        // subclasses would return it for Spawn<Bullet>.
        var m = Manager([big, bullet]);

        Assert.IsType<Bullet>(m.Spawn<Bullet>(new Vector3(3, 0, 0)));
        Assert.IsType<BulletBig>(m.Spawn<BulletBig>());
        Assert.Empty(_kit.Errors);
    }

    [Fact]
    public void Spawn_by_an_unknown_type_logs_the_error_and_answers_null()
    {
        var m = Manager();
        Assert.Null(m.Spawn<Bullet>());
        Assert.Equal([PoolingManager.UnknownTypeMessage], _kit.Errors);
    }

    [Fact]
    public void Preloading_gives_each_object_back_before_the_next_turn_and_missing_counts_are_zero()
    {
        var bullet = Prototype<Bullet>("Bullet");
        var big = Prototype<BulletBig>("BulletBig");
        // Only the first template has a count: four turns for bullet, and zero for big because its
        // entry is missing.
        var m = Manager([bullet, big], [4]);
        Assert.Same(m, PoolingManager.Instance);
        // Six frames leave room for the four turns.
        _kit.Step(6);

        Assert.Equal(1, _built); // the same object served every turn
        Assert.Equal(1, m.PooledCount(bullet));
        Assert.Equal(0, m.PooledCount(big));
        Assert.Empty(_kit.Errors);
    }

    [Fact]
    public void A_template_without_a_builder_cannot_be_copied()
    {
        var proto = new SceneObject("Loose").AddComponent<Bullet>();
        var m = Manager();
        Assert.Null(m.Spawn(proto, ""));
        Assert.Single(_kit.Errors);
    }
}
