/*
 * Covers what the game tells the player about kills and finished runs: the queue of kill
 * announcements, the kill panel's place, and the figures of the last and best run. All tests go
 * through one fixture field, which xUnit creates anew for each test and Dispose releases.
 */
using System.Numerics;
using Carena.Engine.UI;

namespace Carena.Game.Tests.Frontend;

public sealed class AnnouncementTests : IDisposable
{
    private readonly MatchFixture _f = new(seed: 8);

    public void Dispose() => _f.Dispose();

    private UIManager Ui => _f.Gm.uiManager;

    [Fact]
    public void Kills_are_announced_one_after_the_other_and_the_panel_fades_away()
    {
        _f.Play();
        var notifier = KillNotifier.Instance!;
        var group = Ui.killUI!.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);

        notifier.ShowKill("Rusty");
        notifier.ShowKill("Gizmo");
        _f.Seconds(0.3);
        Assert.Equal("Rusty", notifier.nameText!.Content);
        Assert.Equal(1f, group.Alpha, 3);

        _f.Seconds(1.5); // the first announcement has ended: the second follows at once
        Assert.Equal("Gizmo", notifier.nameText.Content);
        Assert.True(notifier.animating);

        // By now 3.6 s have passed since the two kills, enough for both announcements to end.
        _f.Seconds(1.8);
        Assert.False(notifier.animating);
        Assert.Empty(notifier.names);
        Assert.Equal(0f, group.Alpha, 3);
    }

    [Fact]
    public void Starting_a_run_puts_the_kill_panel_back_at_its_place()
    {
        // Moved away first, as the reset by Play could not be seen on a panel already at zero.
        Ui.killUI!.Transform.LocalPosition = new Vector3(40f, -30f, 0f);
        _f.Play();
        Assert.Equal(Vector3.Zero, Ui.killUI.Transform.LocalPosition);
    }

    [Fact]
    public void A_finished_run_fills_the_records_panel_and_the_end_figures()
    {
        var me = _f.Play();
        me.stats!.score = 12;
        me.stats.killed = 2;
        // 75.9 s must read 01:15: the fraction is cut, not rounded up to 01:16.
        me.stats.timePlayed = 75.9f;

        _f.Room.removePlayer(me);

        Assert.Equal(("12", "2", "01:15"), (Ui.lastScore!.Content, Ui.lastKills!.Content, Ui.lastTime!.Content));
        Assert.Equal(("12", "2", "01:15"), (Ui.bestScore!.Content, Ui.bestKills!.Content, Ui.bestTime!.Content));
        Assert.Equal("12", Screens.Child(Tools.getChildWithName(Ui.EndCanvas!, "RunFigures"), "Score"));
    }
}
