namespace Korrin.Module.LocalNotifications;

/// <summary>A reminder: a message due some time after the player leaves.</summary>
[Serializable]
public sealed class Notif
{
    /// <summary>The delay, as a count of <see cref="timeUnit"/>s.</summary>
    public int duration;

    /// <summary>The unit of <see cref="duration"/>.</summary>
    public LOCALNOTIFICATION_UNIT timeUnit;

    /// <summary>The text shown.</summary>
    public string message;

    /// <summary>A reminder of a message after a delay.</summary>
    public Notif(int duration, LOCALNOTIFICATION_UNIT timeUnit, string message)
    {
        this.duration = duration;
        this.timeUnit = timeUnit;
        this.message = message ?? "";
    }
}
