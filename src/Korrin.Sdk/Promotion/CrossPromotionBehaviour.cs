using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.Services;
using Carena.Engine.UI;
using Korrin.Module.AnalyticsModule;
using Korrin.Tools.Extensions;

namespace Korrin.Module.CrossPromotion;

/// <summary>The base of the components that show a promoted application's picture and open its store link when tapped.</summary>
/// <remarks>
/// The first time it is enabled it hides its picture and button, asks for a promotion of its format and, on success,
/// shows it (<see cref="DisplayAds"/>); later enablings do nothing. <see cref="IsLoading"/> is true while it waits.
/// </remarks>
public abstract class CrossPromotionBehaviour : Component
{
    /// <summary>The analytics event sent when a promotion is tapped.</summary>
    public const string ClickEvent = "CLICK_ON_POPUP_CROSSPROMO";

    /// <summary>The format shown (scene data).</summary>
    public CROSSPROMOTION_TYPE AdsType;

    /// <summary>The image that shows the picture (scene data).</summary>
    public Image? Image;

    /// <summary>The button over the picture (scene data).</summary>
    public Button? Button;

    /// <summary>The largest share of the screen's width the picture may take when resized.</summary>
    public float widthScale = 0.8f;

    /// <summary>The largest share of the screen's height the picture may take when resized.</summary>
    public float heightScale = 0.8f;

    /// <summary>The application shown, once fetched.</summary>
    public CrossPromotionModel? _promotion;

    /// <summary>Set on the first enabling.</summary>
    public bool alreadyEnabled;

    /// <summary>True while the promotion is being fetched.</summary>
    public bool IsLoading { get; protected set; }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (alreadyEnabled)
            return;
        alreadyEnabled = true;
        if (Image is not null)
            Image.Enabled = false;
        if (Button is not null)
            Button.Enabled = false;
        BeforeLoading();
        IsLoading = true;
        CrossPromotionManager.GetPromotion(AdsType, null)
            .ThenInMainThread(model =>
            {
                _promotion = model;
                if (this.Alive())
                    DisplayAds(model);
            })
            .CatchInMainThread(e =>
            {
                World.Log.Error("Error:" + e.Message);
                if (!this.Alive())
                    return;
                FailedPromotion();
                IsLoading = false;
            })
            .Done(_ => { }, _ => { });
    }

    /// <summary>Runs before the fetch (default: nothing).</summary>
    protected virtual void BeforeLoading()
    {
    }

    /// <summary>Runs when the fetch failed, or the application has no picture for the format (default: nothing).</summary>
    protected virtual void FailedPromotion()
    {
    }

    /// <summary>Shows the fetched application.</summary>
    protected abstract void DisplayAds(CrossPromotionModel promotion);

    /// <summary>Opens the shown application's preferred store link in the browser (http and https only), after sending
    /// the click to analytics; without a link nothing happens.</summary>
    public void OnClickAds()
    {
        if (_promotion?.Links?.GetURL() is not { } url)
            return;
        if (!UrlPolicy.IsAllowed(url))
        {
            World.Log.Warning($"The link of '{_promotion.Slug}' is not a web address; it was not opened.");
            return;
        }
        AnalyticsCenter.SendEvent(ClickEvent, null);
        if (World.Services.Find<IUrlOpener>() is { } opener)
            opener.Open(url);
        else
            World.Log.Warning("No URL opener is installed: the link was not opened.");
    }

    /// <summary>Sizes a rectangle to the picture, keeping its proportions, at most <see cref="widthScale"/> of the screen's
    /// width and <see cref="heightScale"/> of its height.</summary>
    /// <remarks>The screen is measured in the rectangle's canvas units (pixels on a canvas that is not scaled), so the
    /// picture takes the same share of the screen whatever the window's size.</remarks>
    public void ResizeElement(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var media = _promotion?.Media;
        if (media is null || media.Width <= 0 || media.Height <= 0)
            return;
        var screen = ScreenSize(rect);
        float scale = MathF.Min(widthScale * screen.X / media.Width, heightScale * screen.Y / media.Height);
        rect.SizeDelta = new Vector2(scale * media.Width, scale * media.Height);
    }

    /// <summary>Waits for the picture of the shown application, then runs <paramref name="show"/> on the main thread.</summary>
    /// <remarks>An application without a picture record takes the failure path (log, <see cref="FailedPromotion"/>, not loading);
    /// a download that fails runs <paramref name="failed"/>.</remarks>
    protected void WithPicture(CrossPromotionModel promotion, Action<Sprite> show, Action<Exception> failed)
    {
        if (promotion.Media is not { } media)
        {
            World.Log.Error($"Error:the application '{promotion.Slug}' has no picture for this format.");
            FailedPromotion();
            IsLoading = false;
            return;
        }
        media.GetSprite()
            .ThenInMainThread(sprite =>
            {
                if (this.Alive())
                    show(sprite);
            })
            .CatchInMainThread(e =>
            {
                if (this.Alive())
                    failed(e);
            })
            .Done(_ => { }, _ => { });
    }

    /// <summary>Shows <see cref="Image"/> and makes <see cref="Button"/> open the promoted application's store link.</summary>
    protected void ShowClickable()
    {
        if (Image is not null)
            Image.Enabled = true;
        if (Button is not null)
        {
            Button.Enabled = true;
            Button.OnClick.AddListener(OnClickAds);
        }
    }

    /// <summary>Shows a picture on <see cref="Image"/>.</summary>
    protected void SetPicture(Sprite sprite)
    {
        if (Image is null)
            return;
        Image.Sprite = sprite;
        Image.Color = Color.White;
    }

    private Vector2 ScreenSize(RectTransform rect)
    {
        if (rect.Canvas is { } canvas)
            return canvas.Size;
        return World.Services.TryGet<IScreen>(out var s) ? new Vector2(s.Width, s.Height)
            : new Vector2(HeadlessScreen.DefaultWidth, HeadlessScreen.DefaultHeight);
    }
}
