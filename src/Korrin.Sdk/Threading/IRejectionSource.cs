namespace Korrin.Promises;

/// <summary>A rejected promise that may still get a handler before the end of the frame.</summary>
internal interface IRejectionSource
{
    bool IsObserved { get; }

    Exception Error { get; }
}
