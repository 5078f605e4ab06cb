namespace Korrin.Module.Rating;

/// <summary>The rating pop-up's state in one world (kept in the world's services).</summary>
internal sealed class RatingState
{
    public int numberToCall;
    public int numberCalls;
    public bool alreadyDisplayed;
}
