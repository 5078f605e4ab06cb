using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.UI;

namespace Korrin.Module.CrossPromotion;

/// <summary>Builds the cross-promotion components with their parts, for any scene: a banner and a pop-up.</summary>
public static class CrossPromotionViews
{
    /// <summary>A banner: a picture that is its own button, hidden until the promotion's picture arrives.</summary>
    public static CrossPromotionBanner CreateBanner(RectTransform parent, string name)
    {
        var image = UIFactory.CreateImage(parent, name, Color.White);
        var banner = image.SceneObject.AddComponent<CrossPromotionBanner>();
        banner.AdsType = CROSSPROMOTION_TYPE.BANNER;
        banner.Image = image;
        banner.Button = image.SceneObject.AddComponent<Button>();
        return banner;
    }

    /// <summary>A pop-up over a whole canvas: a dimmed backdrop, the picture as a button in the middle and a close button
    /// at its corner, all hidden until the promotion's picture arrives.</summary>
    public static CrossPromotionPopUp CreatePopUp(RectTransform canvas, string name = "CrossPromotionPopUp")
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var holder = UIFactory.CreateElement(canvas, name);
        holder.Stretch();
        var panel = UIFactory.CreateImage(holder, "Panel", Color.Black.WithAlpha(0.6f));
        panel.RectTransform.Stretch();
        var image = UIFactory.CreateImage(holder, "Picture", Color.White);
        image.RectTransform.Place(new Vector2(0.5f), new Vector2(512f, 256f), Vector2.Zero);
        var popUp = image.SceneObject.AddComponent<CrossPromotionPopUp>();
        popUp.AdsType = CROSSPROMOTION_TYPE.POPUP;
        popUp.Image = image;
        popUp.Button = image.SceneObject.AddComponent<Button>();
        popUp.Panel = panel.SceneObject;
        var cross = UIFactory.CreateImage(image.RectTransform, "Cross", Color.FromHex("#2B3548"), Sprite.Circle);
        cross.RectTransform.Place(new Vector2(1f, 1f), new Vector2(48f, 48f), new Vector2(16f, 16f));
        for (int i = 0; i < 2; i++)
        {
            var bar = UIFactory.CreateImage(cross.RectTransform, "Bar" + i, Color.White, Sprite.Rounded(2f));
            bar.RaycastTarget = false;
            bar.RectTransform.Place(new Vector2(0.5f), new Vector2(5f, 26f), Vector2.Zero);
            bar.Transform.LocalRotationZ = i == 0 ? 45f : -45f;
        }
        cross.SceneObject.AddComponent<Button>().OnClick.AddListener(popUp.Close);
        popUp.CrossButton = cross.SceneObject;
        return popUp;
    }
}
