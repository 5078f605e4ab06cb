using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.Services;
using Carena.Engine.UI;

namespace Carena.Engine.Platform;

/// <summary>The rate dialog's overlay: a dimmed backdrop and one panel with the title, the message and three buttons.</summary>
public sealed class RateDialogView : Component
{
    /// <summary>The name of the dialog's own object.</summary>
    public const string ObjectName = "RateDialog";

    /// <summary>The canvas order: above the game's screens, below the sponsor cards and the pause panel.</summary>
    public const int SortingOrder = 800;

    private Action<int>? _answer;

    /// <summary>The overlay (active only while the dialog is up).</summary>
    public SceneObject Panel { get; private set; } = null!;

    /// <summary>The title line.</summary>
    public Text Title { get; private set; } = null!;

    /// <summary>The message.</summary>
    public Text Message { get; private set; } = null!;

    /// <summary>The button that opens the store page.</summary>
    public Button RateButton { get; private set; } = null!;

    /// <summary>The button that asks to be reminded.</summary>
    public Button LaterButton { get; private set; } = null!;

    /// <summary>The button that declines.</summary>
    public Button DeclineButton { get; private set; } = null!;

    /// <summary>True while the dialog is up.</summary>
    public bool IsShowing => _answer is not null;

    /// <summary>Puts the dialog up with its texts; <paramref name="answer"/> gets the pressed button's code once.</summary>
    /// <remarks>The title and message come in the caller's words; the buttons, like a phone's own dialog, speak the
    /// player's language ("rate.rate", "rate.later", "rate.decline" of the world's <see cref="ITextLocalizer"/>), the
    /// request's labels without one.</remarks>
    internal void Show(RateDialogRequest request, Action<int> answer)
    {
        var localizer = World.Services.Find<ITextLocalizer>();
        string Word(string key, string label) => localizer?.Localize(key, label) ?? label;
        Title.Content = request.Title.ToUpperInvariant();
        Message.Content = request.Message;
        Label(RateButton, Word("rate.rate", request.RateLabel));
        Label(LaterButton, Word("rate.later", request.LaterLabel));
        Label(DeclineButton, Word("rate.decline", request.DeclineLabel));
        _answer = answer;
        Panel.SetActive(true);
    }

    /// <summary>Raised when the rate button is pressed, before the answer is given.</summary>
    internal event Action? RatePressed;

    /// <inheritdoc/>
    protected override void Awake()
    {
        SceneObject.AddComponent<RectTransform>();
        var canvas = SceneObject.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        UIFactory.CreateEventSystem(World);

        var root = OverlayLook.Overlay(canvas, "RatePanel", OverlayLook.Backdrop);
        var window = UIFactory.CreateImage(root, "Window", OverlayLook.PanelSolid, Sprite.Rounded(12f)).RectTransform;
        window.SizeDelta = new Vector2(600f, 380f);
        Title = OverlayLook.Label(window, "Title", "", 36f, TextAlignment.Center, new Vector2(0.5f, 1f),
            new Vector2(560f, 52f), new Vector2(0f, -24f), bold: true);
        Title.ShrinkToFit = true;
        Message = OverlayLook.Label(window, "Message", "", OverlayLook.Body, TextAlignment.Center,
            new Vector2(0.5f, 1f), new Vector2(540f, 90f), new Vector2(0f, -84f));
        Message.Wrap = true;
        Message.ShrinkToFit = true;
        Message.Color = OverlayLook.Muted;

        RateButton = OverlayLook.MainButton(window, "Rate", "", new Vector2(0.5f, 0f), new Vector2(540f, 64f),
            new Vector2(0f, 104f));
        RateButton.OnClick.AddListener(() =>
        {
            if (IsShowing)
                RatePressed?.Invoke();
            Answer(RateDialogAnswer.Rate);
        });
        LaterButton = OverlayLook.SideButton(window, "Later", "", new Vector2(0.5f, 0f), new Vector2(265f, 60f),
            new Vector2(-137.5f, 28f));
        LaterButton.OnClick.AddListener(() => Answer(RateDialogAnswer.Later));
        DeclineButton = OverlayLook.SideButton(window, "Decline", "", new Vector2(0.5f, 0f), new Vector2(265f, 60f),
            new Vector2(137.5f, 28f));
        DeclineButton.OnClick.AddListener(() => Answer(RateDialogAnswer.Decline));

        Panel = root.SceneObject;
        Panel.SetActive(false);
    }

    private static void Label(Button button, string text)
    {
        var label = OverlayLook.LabelOf(button);
        label.Content = text;
        label.ShrinkToFit = true;
    }

    private void Answer(int code)
    {
        var answer = _answer;
        if (answer is null)
            return;
        _answer = null;
        Panel.SetActive(false);
        answer(code);
    }
}
