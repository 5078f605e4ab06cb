/*
 * Pins down the calling order, stored values and lifetimes of subscriptions in a notification
 * pool. The tests share the pool named "test", and their callbacks append to _calls, so one list
 * shows who was called, with what value and in which order. Pools are reached by name through
 * static calls, so the constructor and Dispose both destroy that pool to keep tests apart. The
 * KitHost supplies the frames that scene objects need before their destruction takes effect.
 */
using Carena.Engine.Scene;
using Korrin.Module.Notification;
using Korrin.Sdk.Tests.Threading;

namespace Korrin.Sdk.Tests.Notification;

public sealed class NotificationTests : IDisposable
{
    private readonly KitHost _kit = new();
    private readonly List<string> _calls = [];
    private readonly NotificationPool _pool;

    public NotificationTests()
    {
        // Runs before GetPool so that a pool left under this name cannot bring old subscriptions
        // along. Destroying a name that does not exist is harmless.
        NotificationCenter.DestroyPool("test");
        _pool = NotificationCenter.GetPool("test");
    }

    public void Dispose()
    {
        NotificationCenter.DestroyPool("test");
        _kit.Dispose();
    }

    private void Record(int value) => _calls.Add($"direct {value}");

    [Fact]
    public void Subscribers_are_called_newest_first_and_a_pool_subscribes_the_same_callback_anew()
    {
        Action<int> shared = v => _calls.Add($"shared {v}");
        _pool.Subscribe("score", shared);
        _pool.Subscribe<int>("score", v => _calls.Add($"second {v}"));
        _pool.Subscribe("score", shared);
        var property = _pool.GetNotification<int>("score");
        // Each use of Record makes a new delegate object, but the two are equal because they have
        // the same target and method, so the property returns the first subscription again. The
        // pool's own Subscribe makes no such check, which is why shared is called twice.
        var one = property.Subscribe(Record);
        var again = property.Subscribe(Record);

        _pool.SetValueAndForceNotify("score", 3);

        Assert.Same(one, again);
        Assert.Equal(["direct 3", "shared 3", "second 3", "shared 3"], _calls);
    }

    [Fact]
    public void A_subscription_made_during_a_notification_waits_for_the_next_one()
    {
        _pool.Subscribe<int>("n", v =>
        {
            _calls.Add($"old {v}");
            if (v == 1)
                _pool.Subscribe<int>("n", w => _calls.Add($"new {w}"));
        });
        _pool.SetValueAndForceNotify("n", 1);
        _pool.SetValueAndForceNotify("n", 2);
        // Value 1 reaches the old callback alone, although the new one was added during that call.
        // Value 2 reaches both, the newcomer first because it is the newer.
        Assert.Equal(["old 1", "new 2", "old 2"], _calls);
    }

    [Fact]
    public void A_value_posted_before_anyone_listens_is_kept_for_ForceNotify_but_not_replayed_on_subscribe()
    {
        // The value is stored although nothing is subscribed. Subscribing does not deliver it;
        // ForceNotify does, which gives the first of the two entries expected below.
        _pool.SetValueAndForceNotify("death", true);
        _pool.Subscribe<bool>("death", v => _calls.Add($"death {v}"));
        Assert.Empty(_calls);
        _pool.ForceNotify<bool>("death");
        _pool.SetValueAndForceNotify("death", true); // unchanged value: still notified
        Assert.Equal(["death True", "death True"], _calls);
    }

    [Fact]
    public void A_subscription_tied_to_a_destroyed_object_is_skipped_and_dropped()
    {
        var holder = new SceneObject("Holder");
        var def = _pool.SubscribeUntilDestroy<int>("hp", holder, v => _calls.Add($"holder {v}"));
        _pool.Subscribe<int>("hp", v => _calls.Add($"plain {v}"));
        // TargetSet tells that a target was given, not that it is alive: it is also true below for
        // a null target, which sets that case apart from a subscription never tied to anything.
        Assert.True(def.TargetSet);

        holder.Destroy();
        _pool.SetValueAndForceNotify("hp", 1); // destroy takes effect at the end of the frame
        _kit.Step();
        _pool.SetValueAndForceNotify("hp", 2);
        _pool.SetValueAndForceNotify("hp", 3);

        // The holder subscribed first, so it comes after plain for value 1. Value 3 shows that the
        // remaining subscription still works once the dead one has been dropped.
        Assert.Equal(["plain 1", "holder 1", "plain 2", "plain 3"], _calls);
        Assert.True(new ActionDef<int>(_ => { }).TakeUntilDestroy(null).TargetSet); // tied to nothing: dead at once
    }

    [Fact]
    public void Asking_a_name_for_another_type_fails_and_leaves_the_property_as_it_was()
    {
        _pool.Subscribe<bool>("death", v => _calls.Add($"death {v}"));
        var e = Assert.Throws<InvalidOperationException>(() => _pool.SetValueAndForceNotify("death", "yes"));
        Assert.Equal("The Reactive property you ask is not of the same type.", e.Message);
        Assert.Throws<InvalidOperationException>(() => _pool.GetNotification<int>("death"));

        // A bool posted after both failures must still reach the first subscriber, which shows
        // that the property was neither replaced nor retyped.
        _pool.SetValueAndForceNotify("death", false);
        Assert.Equal(["death False"], _calls);
    }

    [Fact]
    public void A_throwing_callback_stops_the_notification_before_older_subscriptions()
    {
        _pool.Subscribe<int>("x", v => _calls.Add("oldest"));
        _pool.Subscribe<int>("x", _ => throw new FormatException("callback broke"));
        _pool.Subscribe<int>("x", v => _calls.Add("newest"));
        // The pool does not catch the exception, so it reaches whoever posted the value. The walk
        // goes from newest to oldest and ends at the throwing callback.
        Assert.Throws<FormatException>(() => _pool.SetValueAndForceNotify("x", 1));
        Assert.Equal(["newest"], _calls);
    }

    [Fact]
    public void A_callback_that_posts_again_while_dead_subscriptions_are_dropped_does_not_crash()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        _pool.SubscribeUntilDestroy<int>("x", a, _ => _calls.Add("a"));
        _pool.SubscribeUntilDestroy<int>("x", b, _ => _calls.Add("b"));
        _pool.Subscribe<int>("x", v =>
        {
            _calls.Add($"live {v}");
            if (v == 1)
                _pool.SetValueAndForceNotify("x", 2); // drops both dead entries below the outer walk
        });
        a.Destroy();
        b.Destroy();
        // Without this step the objects would not yet count as destroyed, and their callbacks
        // would still be called.
        _kit.Step();

        // The live callback is newest, so it runs first and posts 2 from inside the walk for 1.
        // The inner walk calls it again and drops a and b, so the outer walk resumes over a list
        // that has shrunk beneath it.
        _pool.SetValueAndForceNotify("x", 1);

        Assert.DoesNotContain("a", _calls);
        Assert.DoesNotContain("b", _calls);
        // Just the first two entries are fixed; whether the outer walk meets the live callback
        // once more is left open.
        Assert.Equal("live 1", _calls[0]);
        Assert.Equal("live 2", _calls[1]);
    }

    [Fact]
    public void Pools_are_found_by_name_and_a_destroyed_pool_keeps_working_for_its_holders()
    {
        Assert.Same(NotificationCenter.GetPool("default"), NotificationCenter.Default);
        Assert.Same(_pool, NotificationCenter.GetPool("test"));
        _pool.Subscribe<int>("kept", v => _calls.Add($"kept {v}"));

        NotificationCenter.DestroyPool("test");
        var fresh = NotificationCenter.GetPool("test");
        Assert.NotSame(_pool, fresh);
        // The new pool uses the same notification name but has no subscribers, so this 1 must not
        // appear; the old pool's subscription answers only to the old pool.
        fresh.SetValueAndForceNotify("kept", 1);
        _pool.SetValueAndForceNotify("kept", 2);
        Assert.Equal(["kept 2"], _calls);
        NotificationCenter.DestroyPool("never made"); // nothing to forget: no error
    }
}
