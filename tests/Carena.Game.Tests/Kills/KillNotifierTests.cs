/*
 * Tests the queue that announces kills one at a time in a HUD panel. The constructor builds a
 * world with a text, an animator holding a one-second clip and the notifier, and wires the clip's
 * end to AnimationDidEnd, which moves the queue on. The tests then call ShowKill and read the
 * text, the waiting names and the trigger count. xUnit makes a new instance for each test, so no
 * queue carries over.
 */
using Carena.Engine.Hosting;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game.Tests.Kills;

public sealed class KillNotifierTests : IDisposable
{
    private const float ClipLength = 1f;

    private readonly HeadlessHost _host = new(seed: 5);
    private readonly KillNotifier _notifier;
    private readonly Animator _animator;
    private readonly Text _text;

    public KillNotifierTests()
    {
        var world = _host.World;
        var canvas = UIFactory.CreateCanvas(world, "HUD");
        var panel = UIFactory.CreateElement(canvas.GetComponent<RectTransform>()!, "KillPanel");
        _text = UIFactory.CreateText(panel, "Name", "");
        _animator = panel.SceneObject.AddComponent<Animator>();
        _animator.AddClip("ShowKill", new AnimationClip("ShowKill").Fade(0f, 1f, ClipLength));

        _notifier = new SceneObject(world, "KillNotifier").AddComponent<KillNotifier>();
        _notifier.animator = _animator;
        _notifier.nameText = _text;
        // The panel reports the end of its announcement the way the HUD wires it.
        _animator.AnimationEnded += _ => _notifier.AnimationDidEnd();
        // The animator and text are assigned before this step, so the notifier has them when the
        // world first runs.
        _host.Step();
    }

    public void Dispose() => _host.World.Shutdown();

    [Fact]
    public void Two_kills_in_quick_succession_are_announced_one_after_the_other_in_order()
    {
        Assert.Same(_notifier, KillNotifier.Instance);

        _notifier.ShowKill("Alice");
        _host.Step();
        _notifier.ShowKill("Bob");

        // Alice left the queue when her clip started, so only Bob waits.
        Assert.Equal("Alice", _text.Content);
        Assert.True(_notifier.animating);
        Assert.Equal(["Bob"], _notifier.names);
        Assert.Equal(1, _animator.TriggerCount("ShowKill"));

        // The extra 0.05 s passes the clip's end, whose event starts Bob's clip without another
        // ShowKill call.
        _host.RunFor(ClipLength + 0.05);
        Assert.Equal("Bob", _text.Content);
        Assert.True(_notifier.animating);
        Assert.Empty(_notifier.names);
        Assert.Equal(2, _animator.TriggerCount("ShowKill"));

        _host.RunFor(ClipLength + 0.05);
        Assert.False(_notifier.animating);
        Assert.Equal(2, _animator.TriggerCount("ShowKill"));
    }

    [Fact]
    public void A_kill_after_the_queue_ran_dry_plays_at_once()
    {
        _notifier.ShowKill("Alice");
        // Called by hand with no names waiting, this clears animating and triggers nothing.
        _notifier.AnimationDidEnd();
        Assert.False(_notifier.animating);

        _notifier.ShowKill("Carol");
        Assert.Equal("Carol", _text.Content);
        Assert.True(_notifier.animating);
        Assert.Equal(2, _animator.TriggerCount("ShowKill"));
    }

    [Fact]
    public void A_notifier_of_an_earlier_world_is_replaced_by_the_new_one()
    {
        // The fixture's world is closed before the next one opens, and Dispose shuts it down a
        // second time after the test.
        _host.World.Shutdown();
        var next = new HeadlessHost(seed: 6);
        try
        {
            var fresh = new SceneObject(next.World, "KillNotifier").AddComponent<KillNotifier>();
            next.Step();
            Assert.Same(fresh, KillNotifier.Instance);
        }
        finally
        {
            next.World.Shutdown();
        }
    }
}
