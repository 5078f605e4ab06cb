using System.Numerics;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Korrin.Module.CrossPromotion;

/// <summary>The hub's featured application: its picture, fitted to the feature field with its proportions kept.</summary>
/// <remarks>
/// The field stays hidden until the picture has arrived, and hides again when the fetch or the picture's download
/// fails; in every case <see cref="CrossPromotionBehaviour.IsLoading"/> ends, so the apps page that waits for it goes on.
/// </remarks>
public sealed class HUBFeatureImage : CrossPromotionBehaviour
{
    /// <summary>The feature's field: its frame and title (scene data).</summary>
    public SceneObject? FeatureField;

    /// <inheritdoc/>
    protected override void BeforeLoading() => FeatureField?.SetActive(false);

    /// <inheritdoc/>
    protected override void FailedPromotion() => FeatureField?.SetActive(false);

    /// <inheritdoc/>
    protected override void DisplayAds(CrossPromotionModel promotion) => WithPicture(promotion, sprite =>
    {
        FeatureField?.SetActive(true);
        SetPicture(sprite);
        FitPicture(promotion);
        ShowClickable();
        IsLoading = false;
    }, e =>
    {
        World.Log.Error("Error:" + e.Message);
        FailedPromotion();
        IsLoading = false;
    });

    // The picture fills its parent's rectangle as far as its proportions allow, centred.
    private void FitPicture(CrossPromotionModel promotion)
    {
        if (Image is null || promotion.Media is not { Width: > 0, Height: > 0 } media)
            return;
        var rect = Image.RectTransform;
        var frame = rect.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        if (frame is null)
            return;
        var room = frame.Size;
        float scale = MathF.Min(room.X / media.Width, room.Y / media.Height);
        rect.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
        rect.Pivot = new Vector2(0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(scale * media.Width, scale * media.Height);
    }
}
