namespace Korrin.Server.Limits;

/// <summary>Counts account calls (creation, login, recovery) per client address in fixed windows.</summary>
internal interface IAccountLimiter
{
    /// <summary>Takes one permit for the address; false when its window's permits are used up.</summary>
    ValueTask<bool> TryTakeAsync(string address, CancellationToken cancellationToken);
}
