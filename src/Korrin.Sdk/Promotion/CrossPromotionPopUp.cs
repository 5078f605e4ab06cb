using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Korrin.Module.CrossPromotion;

/// <summary>A pop-up promoting another application: a backdrop panel, the picture sized to the screen, and a close button.</summary>
/// <remarks>The panel and the close button stay hidden until the picture has arrived; <see cref="Close"/> hides them again.</remarks>
public sealed class CrossPromotionPopUp : CrossPromotionBehaviour
{
    /// <summary>The pop-up's background (scene data).</summary>
    public SceneObject? Panel;

    /// <summary>The pop-up's close button (scene data).</summary>
    public SceneObject? CrossButton;

    /// <summary>True while the pop-up shows.</summary>
    public bool IsShown => Panel is { ActiveSelf: true };

    /// <inheritdoc/>
    protected override void BeforeLoading()
    {
        Panel?.SetActive(false);
        CrossButton?.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void DisplayAds(CrossPromotionModel promotion) => WithPicture(promotion, sprite =>
    {
        ShowClickable();
        Panel?.SetActive(true);
        CrossButton?.SetActive(true);
        SetPicture(sprite);
        ResizeElement(GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>());
    }, e => World.Log.Error("Error:" + e.Message));

    /// <summary>Hides the pop-up (its close button's action).</summary>
    public void Close()
    {
        Panel?.SetActive(false);
        CrossButton?.SetActive(false);
        if (Image is not null)
            Image.Enabled = false;
        if (Button is not null)
            Button.Enabled = false;
    }
}
