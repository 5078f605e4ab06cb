namespace Korrin.Module.Rating;

/// <summary>The answer of a native dialog.</summary>
public enum MESSAGE_STATE
{
    /// <summary>Acknowledged.</summary>
    OK = 0,

    /// <summary>Yes.</summary>
    YES = 1,

    /// <summary>No.</summary>
    NO = 2,

    /// <summary>The player went to rate the app.</summary>
    RATED = 3,

    /// <summary>The player asked to be reminded later.</summary>
    REMIND = 4,

    /// <summary>The player declined.</summary>
    DECLINED = 5,

    /// <summary>The dialog was closed without an answer.</summary>
    CLOSED = 6,

    /// <summary>No known answer.</summary>
    UNKNOWN = 7,
}
