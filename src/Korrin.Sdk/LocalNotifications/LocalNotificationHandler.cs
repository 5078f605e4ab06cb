using Carena.Engine.Scene;

namespace Korrin.Module.LocalNotifications;

/// <summary>Keeps the reminders to deliver after the player leaves and the actions to run when the application closes,
/// and computes when each reminder is due.</summary>
/// <remarks>
/// Delivery through a device's notification service is not part of this system: asking for permission, sending
/// and cancelling do nothing here (a platform layer may override them), and the close actions are kept but never
/// run. Dates are local wall-clock times from the kit's clock. Main thread only.
/// </remarks>
public class LocalNotificationHandler : Component
{
    private float _delayBeforeAskingForNotifications = 0.5f;

    /// <summary>Seconds before asking the player for permission (scene data; a negative value becomes 0, and 0 never asks).</summary>
    public float delayBeforeAskingForNotifications
    {
        get => _delayBeforeAskingForNotifications;
        set => _delayBeforeAskingForNotifications = value > 0f ? value : 0f;
    }

    /// <summary>The notifications' title (scene data).</summary>
    public string notifTitle = "";

    /// <summary>Whether the notifications add to the application icon's badge count (scene data).</summary>
    public bool addBadgeCount = true;

    /// <summary>The reminders, in order (scene data).</summary>
    public List<Notif> notifs = [];

    /// <summary>The actions registered to run when the application closes.</summary>
    public List<Action> actions = [];

    /// <inheritdoc/>
    protected override void Start()
    {
        if (delayBeforeAskingForNotifications > 0f)
            Invoke(askForNotifications, delayBeforeAskingForNotifications);
    }

    /// <summary>Appends a reminder.</summary>
    public void AddNotification(Notif n)
    {
        ArgumentNullException.ThrowIfNull(n);
        notifs.Add(n);
    }

    /// <summary>Appends a reminder of a message after a delay.</summary>
    public void AddNotification(int duration, LOCALNOTIFICATION_UNIT timeunit, string message) =>
        notifs.Add(new Notif(duration, timeunit, message));

    /// <summary>Removes every reminder.</summary>
    public void clearAllNotifications() => notifs.Clear();

    /// <summary>The local date and time at which reminder <paramref name="i"/> is due: now plus its delay in its unit;
    /// now for an index outside the list.</summary>
    /// <remarks>Months and years are calendar steps: 31 January plus one month is the last day of February. An
    /// unknown unit counts as seconds; a delay beyond the calendar's range gives its last (or first) moment.</remarks>
    public DateTime getDate(int i)
    {
        var now = KorrinKit.Of(World).Options.Time.GetLocalNow().DateTime;
        if (i < 0 || i >= notifs.Count)
            return now;
        var n = notifs[i];
        try
        {
            return n.timeUnit switch
            {
                LOCALNOTIFICATION_UNIT.Minutes => now.AddMinutes(n.duration),
                LOCALNOTIFICATION_UNIT.Hours => now.AddHours(n.duration),
                LOCALNOTIFICATION_UNIT.Days => now.AddDays(n.duration),
                LOCALNOTIFICATION_UNIT.Months => now.AddMonths(n.duration),
                LOCALNOTIFICATION_UNIT.Years => now.AddYears(n.duration),
                _ => now.AddSeconds(n.duration),
            };
        }
        catch (ArgumentOutOfRangeException)
        {
            // A delay past either end of the calendar (bad scene data) is due at that end, not a crash.
            return n.duration > 0 ? DateTime.MaxValue : DateTime.MinValue;
        }
    }

    /// <summary>Registers an action to run when the application closes.</summary>
    public void ExecuteOnApplicationClose(Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        actions.Add(a);
    }

    /// <summary>Forgets every action registered to run when the application closes.</summary>
    public void ResetAllActionsOnApplicationClose() => actions = [];

    /// <summary>Asks the player for permission to notify; does nothing in this system.</summary>
    public virtual void askForNotifications()
    {
    }

    /// <summary>Schedules the reminders with the device; does nothing in this system.</summary>
    public virtual void sendLocalNotifications()
    {
    }

    /// <summary>Cancels the reminders scheduled with the device; does nothing in this system.</summary>
    public virtual void cancelAllLocalNotifications()
    {
    }
}
