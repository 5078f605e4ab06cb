/*
 * Checks the notification handler's due dates, its lists of notifications and close actions, and
 * the timing of its permission request. The kit runs on LocalClock, which moves only when a test
 * sets it, so due dates come out exact. Permission timing follows game time instead, at 0.05 s a
 * step. Handlers are made through Handler(), which attaches a CountingHandler to a new scene
 * object in the kit's world.
 */
using Carena.Engine.Scene;
using Korrin.Module.LocalNotifications;
using Korrin.Sdk.Tests.Threading;

namespace Korrin.Sdk.Tests.LocalNotifications;

public sealed class LocalNotificationHandlerTests : IDisposable
{
    // A clock that stands still in a zone one hour east of UTC, whatever the machine's zone.
    private sealed class LocalClock : TimeProvider
    {
        /// <summary>
        /// The zone has a fixed offset and no daylight saving rules, so no calendar step is shifted
        /// by an hour.
        /// </summary>
        private static readonly TimeZoneInfo Zone =
            TimeZoneInfo.CreateCustomTimeZone("Test+1", TimeSpan.FromHours(1), "Test+1", "Test+1");

        public DateTimeOffset Now;

        public override DateTimeOffset GetUtcNow() => Now;

        public override TimeZoneInfo LocalTimeZone => Zone;

        /// <summary>
        /// Takes a local wall time and stores it as UTC: 23:00 becomes 22:00 UTC, which the zone
        /// above turns back into 23:00 for the handler.
        /// </summary>
        public void SetLocal(DateTime local) => Now = new DateTimeOffset(local, TimeSpan.FromHours(1)).ToUniversalTime();
    }

    // Counts the permission requests (asking does nothing in this system).
    private sealed class CountingHandler : LocalNotificationHandler
    {
        /// <summary>
        /// Askings are counted for each handler, so two handlers in one world can be told apart.
        /// </summary>
        public int Asks;

        public override void askForNotifications() => Asks++;
    }

    private readonly LocalClock _clock = new();
    private readonly KitHost _kit;

    /// <summary>
    /// The clock must be in the options when the kit is built, since the handlers take their time
    /// from the kit.
    /// </summary>
    public LocalNotificationHandlerTests() => _kit = new KitHost(0.05, new KorrinOptions { Time = _clock });

    public void Dispose() => _kit.Dispose();

    private CountingHandler Handler() => new SceneObject(_kit.World, "Notifications").AddComponent<CountingHandler>();

    /// <summary>
    /// Months and years keep the day where they can and otherwise fall back to the month's last
    /// day, so 31 January plus one month is 28 February, or 29 in 2028. An unknown unit such as 42
    /// counts as seconds. A date past the calendar's end becomes DateTime.MaxValue and does not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("2027-01-30 23:00", 2, LOCALNOTIFICATION_UNIT.Days, "2027-02-01 23:00")]
    [InlineData("2027-01-31 10:00", 1, LOCALNOTIFICATION_UNIT.Months, "2027-02-28 10:00")]
    [InlineData("2028-01-31 10:00", 1, LOCALNOTIFICATION_UNIT.Months, "2028-02-29 10:00")]
    [InlineData("2028-02-29 10:00", 1, LOCALNOTIFICATION_UNIT.Years, "2029-02-28 10:00")]
    [InlineData("2027-12-31 23:30", 45, LOCALNOTIFICATION_UNIT.Minutes, "2028-01-01 00:15")]
    [InlineData("2027-06-01 20:00", 5, LOCALNOTIFICATION_UNIT.Hours, "2027-06-02 01:00")]
    [InlineData("2027-06-01 20:00", 90, LOCALNOTIFICATION_UNIT.Seconds, "2027-06-01 20:01:30")]
    [InlineData("2027-06-01 20:00", 90, (LOCALNOTIFICATION_UNIT)42, "2027-06-01 20:01:30")]
    [InlineData("2027-06-01 20:00", int.MaxValue, LOCALNOTIFICATION_UNIT.Years, "9999-12-31 23:59:59.9999999")]
    public void A_notification_is_due_its_delay_after_now_in_calendar_steps(string now, int duration, LOCALNOTIFICATION_UNIT unit, string due)
    {
        _clock.SetLocal(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        var handler = Handler();
        // The first entry's hour must not add to the second's delay: each is counted from now, not
        // from the one before.
        handler.AddNotification(1, LOCALNOTIFICATION_UNIT.Hours, "first");
        handler.AddNotification(new Notif(duration, unit, "second"));

        Assert.Equal(DateTime.Parse(due, System.Globalization.CultureInfo.InvariantCulture), handler.getDate(1));
        // Past the end of the list (or before its start) is now.
        Assert.Equal(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture), handler.getDate(2));
        Assert.Equal(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture), handler.getDate(-1));
    }

    [Fact]
    public void The_lists_keep_their_order_and_clear()
    {
        var handler = Handler();
        handler.AddNotification(3, LOCALNOTIFICATION_UNIT.Days, "Come back!");
        handler.AddNotification(new Notif(1, LOCALNOTIFICATION_UNIT.Months, "We miss you"));
        Assert.Equal(["Come back!", "We miss you"], handler.notifs.Select(n => n.message));
        handler.clearAllNotifications();
        Assert.Empty(handler.notifs);
        // With the list empty, index 0 is already past its end, so the answer is the current local
        // time.
        Assert.Equal(_clock.GetLocalNow().DateTime, handler.getDate(0));

        int ran = 0;
        handler.ExecuteOnApplicationClose(() => ran++);
        _kit.Step(); // the start does not drop what was registered before it
        handler.ExecuteOnApplicationClose(() => ran++);
        // Two entries mean that the one from before the component's start and the one from after
        // it are both held.
        Assert.Equal(2, handler.actions.Count);
        handler.ResetAllActionsOnApplicationClose();
        Assert.Empty(handler.actions);
        Assert.Equal(0, ran); // close actions are kept, never run, in this system
    }

    [Fact]
    public void Permission_is_asked_once_after_the_delay_and_never_when_the_delay_is_not_positive()
    {
        var handler = Handler();
        var never = Handler();
        never.delayBeforeAskingForNotifications = -3f;
        // A negative delay reads back as 0, and 0 means that permission is not asked for at all.
        Assert.Equal(0f, never.delayBeforeAskingForNotifications);

        _kit.Step(10); // 0.45 s of game time after the start
        Assert.Equal(0, handler.Asks);
        // Two more steps bring the game time to 0.55 s, so the default delay ends between 0.45 s
        // and here.
        _kit.Step(2);
        Assert.Equal(1, handler.Asks);
        // Five more seconds of game time show that the request does not repeat.
        _kit.Step(100);
        Assert.Equal(1, handler.Asks);
        Assert.Equal(0, never.Asks);
    }
}
