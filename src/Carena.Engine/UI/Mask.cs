using Carena.Engine.Scene;

namespace Carena.Engine.UI;

/// <summary>Clips everything below its object to its rectangle (a scroll view's viewport); the pointer cannot hit what is clipped.</summary>
/// <remarks>The clip is the box around the rectangle on screen; the mask object's own graphics are not clipped.</remarks>
public sealed class Mask : Component
{
    internal override bool AffectsUIHits => true;
}
