namespace Carena.Engine.Platform;

/// <summary>The codes the rate dialog answers with, one per button.</summary>
public static class RateDialogAnswer
{
    /// <summary>The player chose to rate: the store page was opened.</summary>
    public const int Rate = 0;

    /// <summary>The player asked to be reminded later.</summary>
    public const int Later = 1;

    /// <summary>The player declined.</summary>
    public const int Decline = 2;
}
