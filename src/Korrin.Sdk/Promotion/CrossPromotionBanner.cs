using Carena.Engine.UI;

namespace Korrin.Module.CrossPromotion;

/// <summary>A banner promoting another application: its picture, sized to the screen, opens the store link when tapped.</summary>
/// <remarks>The rectangle resized is the one of the banner's own object.</remarks>
public sealed class CrossPromotionBanner : CrossPromotionBehaviour
{
    /// <inheritdoc/>
    protected override void DisplayAds(CrossPromotionModel promotion) => WithPicture(promotion, sprite =>
    {
        ShowClickable();
        SetPicture(sprite);
        ResizeElement(GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>());
    }, e => World.Log.Error("Error:" + e.Message));
}
