using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Builds the loading screen over everything from the very first frame: the title, the amber bar with its
/// percentage, and the "LOADING" label with its cycling dots.</summary>
/// <remarks>When the screen is over it fades away in 0.2 s (real time) and switches itself off.</remarks>
internal static class LoadingScreen
{
    public const int SortingOrder = 900;

    private const float LoadingBox = 320f;

    public static SplashScreenManager Build(World world, List<SplashScreenManager.LoadingStep> steps)
    {
        var canvas = UIFactory.CreateCanvas(world, "LoadingCanvas", SortingOrder);
        var root = canvas.RectTransform;
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        UIFactory.CreateImage(root, "Backdrop", Palette.Outside).RectTransform.Stretch();
        UIStyle.Label(root, "Title", "CARENA", UIStyle.Title, TextAlignment.Center, new Vector2(0.5f),
            new Vector2(800f, 90f), new Vector2(0f, 90f), bold: true);
        var tagline = UIStyle.Localized(root, "Tagline", "common.tagline", UIStyle.Body, TextAlignment.Center,
            new Vector2(0.5f), new Vector2(800f, 30f), new Vector2(0f, 30f));
        tagline.Color = UIStyle.Muted;

        var back = UIStyle.QuietImage(root, "BarBack", Color.White.WithAlpha(0.15f), Sprite.Rounded(8f), new Vector2(0.5f),
            new Vector2(480f, 16f), new Vector2(0f, -40f));
        var bar = UIStyle.QuietFill(back.RectTransform, "Bar", UIStyle.Accent, Sprite.Rounded(8f));
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        var percent = UIStyle.Label(root, "Percentage", "0%", UIStyle.Hud, TextAlignment.Center, new Vector2(0.5f),
            new Vector2(200f, 34f), new Vector2(0f, -78f), bold: true);
        // The word is centred under the bar and the dots grow to its right, so the word does not move as they cycle
        // (WordCentring places the left-aligned label by the word's measured width); the label keeps its size
        // (shrinking as the dots come would make it jump).
        var loading = UIStyle.Localized(root, "Loading", "loading.label", UIStyle.Body, TextAlignment.Left, new Vector2(0.5f),
            new Vector2(LoadingBox, 30f), new Vector2(0f, -118f), bold: true);
        loading.ShrinkToFit = false;
        loading.Color = UIStyle.Muted;
        loading.SceneObject.AddComponent<WordCentring>();

        var preload = Preload(world);
        var splash = canvas.SceneObject.AddComponent<SplashScreenManager>();
        splash.percentageText = percent;
        splash.loadingText = loading;
        splash.progressBar = bar;
        splash.steps = steps.ConvertAll(s => s.Copy());

        var animator = canvas.SceneObject.AddComponent<Animator>();
        animator.UseUnscaledTime = true;
        animator.AddClip("Hide", UIClips.Hide());
        animator.AnimationEnded += _ => canvas.SceneObject.SetActive(false);
        // The menu takes the pointer at once; the loading screen only fades over it.
        splash.Ended += () =>
        {
            preload.SetActive(false);
            group.BlocksRaycasts = false;
            animator.SetTrigger("Hide");
        };
        return splash;
    }

    // Every car's painted pictures, drawn once under the opaque loading screen: a window uploads a picture the first
    // time it is drawn, and doing it here keeps the first catalogue page and the first sight of a car from stalling.
    private static SceneObject Preload(World world)
    {
        var canvas = UIFactory.CreateCanvas(world, "PreloadCanvas", SortingOrder - 1);
        var looks = CarArt.Styles;
        for (int i = 0; i < looks.Count; i++)
        {
            var picture = CarPicture.Build(canvas.RectTransform, "Preload" + i, looks[i], 40f);
            picture.RectTransform.Place(new Vector2(0.5f), new Vector2(80f, 80f), new Vector2((i - looks.Count / 2) * 90f, 0f));
        }
        return canvas.SceneObject;
    }

    /// <summary>Keeps a left-aligned label's word (its text without the trailing dots) centred on the label's anchor.</summary>
    internal sealed class WordCentring : Component
    {
        private Text? _text;
        private string _measured = "";
        private float _width;

        /// <summary>The word's width at the last layout, in canvas units.</summary>
        public float WordWidth => _width;

        protected override void LateUpdate()
        {
            _text ??= GetComponent<Text>();
            if (_text is null)
                return;
            var word = _text.Content.AsSpan().TrimEnd('.');
            if (!word.SequenceEqual(_measured))
            {
                _measured = word.ToString();
                var measurer = World.Services.TryGet<Engine.Services.ITextMeasurer>(out var m) ? m : Engine.Services.HeadlessTextMeasurer.Instance;
                _width = measurer.MeasureWidth(word, _text.FontSize, _text.Bold);
            }
            var rect = _text.RectTransform;
            rect.AnchoredPosition = new Vector2(rect.SizeDelta.X * 0.5f - _width * 0.5f, rect.AnchoredPosition.Y);
        }
    }
}
