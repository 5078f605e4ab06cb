using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.Services;
using Carena.Engine.UI;

namespace Carena.Engine.Platform;

/// <summary>The sponsor network's overlay: the full-window sponsor card and the banner strip at the bottom.</summary>
/// <remarks>
/// <para>
/// The card dims the whole window and keeps the pointer from the game. A rewarded card runs its time on real
/// time with a progress bar, then reports completion and closes by itself; its close button ends it early,
/// which reports only the close. An interstitial stays until closed. Clicking the sponsor's picture reports a
/// click (nothing is opened).
/// </para>
/// <para>
/// While a card is up the game's time stands still (time scale 0), as a phone's game stops while an ad covers
/// it: countdowns behind the card, such as the continue offer's, wait for the player. The time scale in force
/// before is brought back when the card closes.
/// </para>
/// <para>Its words ("sponsor.*" keys) come from the world's <see cref="ITextLocalizer"/>, in English without one;
/// the sponsors' names are brands and stay as they are.</para>
/// </remarks>
public sealed class SponsorAdsView : Component
{
    /// <summary>The name of the overlay's own object.</summary>
    public const string ObjectName = "SponsorAds";

    /// <summary>The canvas order: above the game's screens, below the pause panel.</summary>
    public const int SortingOrder = 900;

    private static readonly (string Name, string TaglineKey, string Tagline, string Color)[] Sponsors =
    [
        ("Pellet Pop", "sponsor.pellet_pop", "Crunchy pellets for champion bumpers.", "#56B4E9"),
        ("Turbo Tyres", "sponsor.turbo_tyres", "Drift longer. Mark deeper.", "#009E73"),
        ("Neon Garage", "sponsor.neon_garage", "Paint jobs that glow at night.", "#CC79A7"),
        ("Bumper Bros", "sponsor.bumper_bros", "Wider bumpers since 1987.", "#E69F00"),
    ];

    private Action? _completed;
    private Action? _closed;
    private Action? _clicked;
    private float _elapsed;
    private float _duration;
    private float _savedTimeScale = 1f;
    private int _nextSponsor;
    private int _shownSecondsLeft = -1;
    private Image? _art;
    private Text? _tagline;
    private Text? _bannerText;
    private Text? _badge;
    private SceneObject? _bar;

    /// <summary>What is on screen now.</summary>
    public SponsorCardKind Showing { get; private set; }

    /// <summary>The full-window card (active only while shown).</summary>
    public SceneObject Card { get; private set; } = null!;

    /// <summary>The card's close button.</summary>
    public Button CloseButton { get; private set; } = null!;

    /// <summary>The sponsor's picture: clicking it reports a click.</summary>
    public Button SponsorButton { get; private set; } = null!;

    /// <summary>The sponsor's name on the card.</summary>
    public Text SponsorName { get; private set; } = null!;

    /// <summary>The rewarded card's progress bar fill (hidden on interstitials).</summary>
    public Image ProgressFill { get; private set; } = null!;

    /// <summary>The line under the picture: the time left, or how to go on.</summary>
    public Text Caption { get; private set; } = null!;

    /// <summary>The banner strip at the bottom of the window (active only while shown).</summary>
    public SceneObject Banner { get; private set; } = null!;

    /// <summary>Shows a card unless one is on screen; returns false (and shows nothing) when one is.</summary>
    /// <param name="kind">Rewarded or interstitial.</param>
    /// <param name="seconds">The video's running time (rewarded cards).</param>
    /// <param name="completed">Called when a rewarded card has run its time, before <paramref name="closed"/>.</param>
    /// <param name="closed">Called when the card leaves the screen.</param>
    /// <param name="clicked">Called when the sponsor's picture is clicked.</param>
    internal bool TryShow(SponsorCardKind kind, float seconds, Action? completed, Action closed, Action? clicked)
    {
        if (Showing != SponsorCardKind.None || kind == SponsorCardKind.None)
            return false;
        Showing = kind;
        _completed = completed;
        _closed = closed;
        _clicked = clicked;
        _elapsed = 0f;
        _duration = Math.Max(0f, seconds);
        PickSponsor();
        bool rewarded = kind == SponsorCardKind.Rewarded;
        _bar!.SetActive(rewarded);
        ProgressFill.FillAmount = 0f;
        _shownSecondsLeft = -1;
        if (rewarded)
            ShowSecondsLeft(_duration);
        else
            Caption.Content = Word("sponsor.close_to_go_on", "Close to go on");
        var close = OverlayLook.LabelOf(CloseButton);
        close.Content = Word("sponsor.close", "CLOSE");
        close.ShrinkToFit = true;
        _badge!.Content = Word("sponsor.badge", "SPONSORED");
        _savedTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        Card.SetActive(true);
        return true;
    }

    /// <summary>Closes the card on screen: a rewarded video closed before its end earns nothing.</summary>
    public void Close() => Finish(completed: false);

    /// <summary>Shows the banner strip with the next sponsor.</summary>
    internal void ShowBanner()
    {
        var s = Sponsors[_nextSponsor++ % Sponsors.Length];
        _bannerText!.Content = Word("sponsor.banner", "SPONSORED  ·  {0}")
            .Replace("{0}", s.Name + ": " + Word(s.TaglineKey, s.Tagline), StringComparison.Ordinal);
        Banner.SetActive(true);
    }

    /// <summary>Hides the banner strip.</summary>
    internal void HideBanner() => Banner.SetActive(false);

    /// <inheritdoc/>
    protected override void Awake()
    {
        SceneObject.AddComponent<RectTransform>();
        var canvas = SceneObject.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        UIFactory.CreateEventSystem(World);
        // The banner first, so the full-window card draws over it.
        BuildBanner(canvas);
        BuildCard(canvas);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (Showing != SponsorCardKind.Rewarded)
            return;
        // Real time: the game's own time stands still behind the card.
        _elapsed += Time.UnscaledDeltaTime;
        ProgressFill.FillAmount = _duration > 0f ? Math.Min(1f, _elapsed / _duration) : 1f;
        ShowSecondsLeft(_duration - _elapsed);
        if (_elapsed >= _duration)
            Finish(completed: true);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (Showing != SponsorCardKind.None && Time.TimeScale == 0f)
            Time.TimeScale = _savedTimeScale;
    }

    private void Finish(bool completed)
    {
        if (Showing == SponsorCardKind.None)
            return;
        var onCompleted = _completed;
        var onClosed = _closed;
        Showing = SponsorCardKind.None;
        _completed = _closed = _clicked = null;
        Card.SetActive(false);
        if (Time.TimeScale == 0f)
            Time.TimeScale = _savedTimeScale;
        if (completed)
            onCompleted?.Invoke();
        onClosed?.Invoke();
    }

    // The caption changes once a second, so the frames between make no new text.
    private void ShowSecondsLeft(float left)
    {
        int seconds = (int)Math.Ceiling(Math.Max(0f, left));
        if (seconds == _shownSecondsLeft)
            return;
        _shownSecondsLeft = seconds;
        Caption.Content = seconds > 0
            ? Word("sponsor.reward_in", "Reward in {0} s").Replace("{0}", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            : Word("sponsor.reward_earned", "Reward earned");
    }

    private void PickSponsor()
    {
        var s = Sponsors[_nextSponsor++ % Sponsors.Length];
        SponsorName.Content = s.Name.ToUpperInvariant();
        _tagline!.Content = Word(s.TaglineKey, s.Tagline);
        _art!.Color = Color.FromHex(s.Color);
    }

    private string Word(string key, string english) =>
        World.Services.Find<ITextLocalizer>()?.Localize(key, english) ?? english;

    private void BuildCard(Canvas canvas)
    {
        var root = OverlayLook.Overlay(canvas, "SponsorCard", Color.Black.WithAlpha(0.85f));
        var window = UIFactory.CreateImage(root, "Window", OverlayLook.PanelSolid, Sprite.Rounded(12f)).RectTransform;
        window.Stretch(40f);

        var badge = OverlayLook.Label(window, "Badge", "SPONSORED", OverlayLook.Small, TextAlignment.Left,
            new Vector2(0f, 1f), new Vector2(300f, 32f), new Vector2(32f, -28f), bold: true);
        badge.Color = OverlayLook.Muted;
        _badge = badge;
        CloseButton = OverlayLook.SideButton(window, "Close", "CLOSE", new Vector2(1f, 1f), new Vector2(160f, 56f),
            new Vector2(-24f, -20f));
        CloseButton.OnClick.AddListener(Close);

        _art = UIFactory.CreateImage(window, "Sponsor", Color.White, Sprite.Rounded(12f));
        _art.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(760f, 330f), new Vector2(0f, 30f));
        SponsorButton = _art.SceneObject.AddComponent<Button>();
        SponsorButton.OnClick.AddListener(() => _clicked?.Invoke());
        SponsorName = OverlayLook.Label(_art.RectTransform, "Name", "", 64f, TextAlignment.Center,
            new Vector2(0.5f, 0.5f), new Vector2(720f, 80f), new Vector2(0f, 40f), bold: true);
        SponsorName.Color = OverlayLook.OnAccent;
        SponsorName.Shadow = false;
        _tagline = OverlayLook.Label(_art.RectTransform, "Tagline", "", 28f, TextAlignment.Center,
            new Vector2(0.5f, 0.5f), new Vector2(720f, 40f), new Vector2(0f, -40f));
        _tagline.Color = OverlayLook.OnAccent;
        _tagline.Shadow = false;

        var bar = UIFactory.CreateImage(window, "Bar", Color.White.WithAlpha(0.15f), Sprite.Rounded(6f));
        bar.RaycastTarget = false;
        bar.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(760f, 14f), new Vector2(0f, 96f));
        ProgressFill = UIFactory.CreateImage(bar.RectTransform, "Fill", UIFactory.AccentColor, Sprite.Rounded(6f));
        ProgressFill.RaycastTarget = false;
        ProgressFill.RectTransform.Stretch();
        ProgressFill.FillMethod = FillMethod.Horizontal;
        _bar = bar.SceneObject;

        Caption = OverlayLook.Label(window, "Caption", "", OverlayLook.Body, TextAlignment.Center,
            new Vector2(0.5f, 0f), new Vector2(760f, 32f), new Vector2(0f, 44f));
        Caption.Color = OverlayLook.Muted;

        Card = root.SceneObject;
        Card.SetActive(false);
    }

    private void BuildBanner(Canvas canvas)
    {
        var strip = UIFactory.CreateImage(canvas.RectTransform, "SponsorBanner", OverlayLook.PanelSolid);
        var rect = strip.RectTransform;
        rect.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(0f, 56f);
        rect.AnchoredPosition = Vector2.Zero;
        var edge = UIFactory.CreateImage(rect, "Edge", UIFactory.AccentColor);
        edge.RaycastTarget = false;
        edge.RectTransform.SetAnchors(new Vector2(0f, 1f), Vector2.One);
        edge.RectTransform.Pivot = new Vector2(0.5f, 1f);
        edge.RectTransform.SizeDelta = new Vector2(0f, 3f);
        edge.RectTransform.AnchoredPosition = Vector2.Zero;
        _bannerText = UIFactory.CreateText(rect, "Text", "", OverlayLook.Body);
        _bannerText.RectTransform.Stretch(8f);
        Banner = strip.SceneObject;
        Banner.SetActive(false);
    }
}
