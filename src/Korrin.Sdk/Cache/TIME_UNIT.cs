namespace Korrin.Module.Cache;

/// <summary>Units of a cached value's lifetime; each value is the unit's length in milliseconds.</summary>
public enum TIME_UNIT : long
{
    /// <summary>One millisecond.</summary>
    Milliseconds = 1,

    /// <summary>One second.</summary>
    Seconds = 1000,

    /// <summary>One minute.</summary>
    Minutes = 60000,

    /// <summary>One hour.</summary>
    Hours = 3600000,

    /// <summary>One day.</summary>
    Days = 86400000,

    /// <summary>Thirty days.</summary>
    Months = 2592000000,
}
