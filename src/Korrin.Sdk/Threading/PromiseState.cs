namespace Korrin.Promises;

/// <summary>Where a promise stands: still waiting, or settled once and for all with a value or an error.</summary>
public enum PromiseState
{
    /// <summary>Not settled yet.</summary>
    Pending,

    /// <summary>Settled with a value.</summary>
    Resolved,

    /// <summary>Settled with an error.</summary>
    Rejected,
}
