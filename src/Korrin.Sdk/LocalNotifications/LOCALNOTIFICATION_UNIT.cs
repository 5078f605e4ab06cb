namespace Korrin.Module.LocalNotifications;

/// <summary>The unit of a reminder's delay.</summary>
public enum LOCALNOTIFICATION_UNIT
{
    /// <summary>Seconds.</summary>
    Seconds = 0,

    /// <summary>Minutes.</summary>
    Minutes = 1,

    /// <summary>Hours.</summary>
    Hours = 2,

    /// <summary>Days.</summary>
    Days = 3,

    /// <summary>Calendar months (the day of the month is clamped to the month's last day).</summary>
    Months = 4,

    /// <summary>Calendar years (29 February becomes 28 February in a common year).</summary>
    Years = 5,
}
