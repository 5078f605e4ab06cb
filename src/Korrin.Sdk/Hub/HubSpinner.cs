using Carena.Engine.Scene;

namespace Korrin.Hub;

/// <summary>Turns its object steadily on the real clock (the hub's loading arcs).</summary>
internal sealed class HubSpinner : Component
{
    private const float DegreesPerSecond = -300f;

    protected override void Update() =>
        Transform.LocalRotationZ = (Transform.LocalRotationZ + DegreesPerSecond * Time.UnscaledDeltaTime) % 360f;
}
