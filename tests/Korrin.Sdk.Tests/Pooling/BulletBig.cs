namespace Korrin.Sdk.Tests.Pooling;

/// <summary>A kind whose type name equals <see cref="Bullet"/>'s followed by the key "Big".</summary>
public sealed class BulletBig : Bullet
{
}
