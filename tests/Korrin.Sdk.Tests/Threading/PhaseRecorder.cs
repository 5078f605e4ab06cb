using Carena.Engine.Scene;

namespace Korrin.Sdk.Tests.Threading;

/// <summary>A component that writes its frame calls into a shared trace.</summary>
public sealed class PhaseRecorder : Component
{
    public List<string> Trace { get; set; } = [];

    protected override void FixedUpdate() => Trace.Add("component fixed");

    protected override void Update() => Trace.Add("component update");

    protected override void LateUpdate() => Trace.Add("component late");
}
