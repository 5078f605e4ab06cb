namespace Korrin.Module.LiveOps;

/// <summary>The live-ops handler's state in one world (kept in its services).</summary>
internal sealed class LiveOpsState
{
    public bool Initialized;
    public bool IsInitilizing;
    public LiveOpsSource? Provider;
}
