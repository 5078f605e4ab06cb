using System.Numerics;
using Carena.Engine.Input;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.Services;

namespace Carena.Engine.UI;

/// <summary>Escape pauses the game (time scale 0) behind a panel with Resume and Quit; Resume brings back the previous time scale.</summary>
/// <remarks>
/// <para>
/// Put it on an object at the scene root: it makes that object a canvas drawn over every other (sorting order
/// 1000) and builds its own panel under it: a dimmed backdrop that keeps the pointer from the game, and a centred
/// window titled "PAUSED" with the buttons "Resume" (the main action: accent fill, dark text) and "Quit" (panel fill,
/// white text), and room for one more (<see cref="AddAction"/>). Escape (or the gamepad's Start) toggles the pause,
/// except while a text field takes the keys. Quit asks the <see cref="IAppControl"/> service to end the program.
/// </para>
/// <para>
/// Its words ("pause.title", "pause.resume", "pause.quit" and the extra button's key) come from the world's
/// <see cref="ITextLocalizer"/> each time it opens, in English without one; they shrink to fit their buttons.
/// </para>
/// <para>
/// The panel fades in on real time, and the UI keeps working while paused: the event system, buttons, fields and
/// page views all run in the frame update, which continues at time scale 0.
/// </para>
/// </remarks>
public sealed class PausePanel : Component
{
    private readonly List<(Text Text, string Key, string English)> _words = [];
    private SceneObject? _root;
    private Animator? _animator;

    /// <summary>True while the game is paused by this panel.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>The time scale to bring back on resume (the one in force when the pause began).</summary>
    public float PreviousTimeScale { get; private set; } = 1f;

    /// <summary>Asked before pausing; null allows it always (the game allows it only during a match).</summary>
    public Func<bool>? CanPause { get; set; }

    /// <summary>Listeners called when the game pauses.</summary>
    public UIEvent OnPaused { get; } = new();

    /// <summary>Listeners called when the game resumes.</summary>
    public UIEvent OnResumed { get; } = new();

    /// <summary>The button that resumes the game.</summary>
    public Button? ResumeButton { get; private set; }

    /// <summary>The button that ends the program.</summary>
    public Button? QuitButton { get; private set; }

    /// <summary>The object holding the panel, active only while paused.</summary>
    public SceneObject? Panel => _root;

    /// <summary>The button added by <see cref="AddAction"/>, or null.</summary>
    public Button? ActionButton { get; private set; }

    /// <summary>Fill of the panel's secondary buttons: lighter than the window, so their edge shows.</summary>
    public static readonly Color SecondaryFill = Color.FromHex("#2B3548");

    /// <summary>Dark text on the accent colour (white on it falls far below a 4.5 : 1 contrast).</summary>
    public static readonly Color OnAccent = Color.FromHex("#10151F");

    /// <summary>Adds a secondary button between Resume and Quit that resumes, then runs an action (leaving the run).</summary>
    /// <param name="name">The button's object name.</param>
    /// <param name="label">Its English label.</param>
    /// <param name="action">What it does after resuming.</param>
    /// <param name="key">The text key of its label for the world's <see cref="ITextLocalizer"/>, or null to keep the label.</param>
    public Button AddAction(string name, string label, Action action, string? key = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        Build(); // the panel may be asked for before its object's creation calls have run (inside a scene build)
        if (ActionButton is not null)
            throw new InvalidOperationException("The pause panel already has its extra button.");
        var window = ResumeButton!.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        window.SizeDelta = new Vector2(440f, 380f);
        ActionButton = Secondary(window, name, label, new Vector2(0f, -44f));
        if (key is not null)
            Word(ActionButton.SceneObject.GetComponentInChildren<Text>(true), key, label);
        QuitButton!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, -124f);
        ActionButton.OnClick.AddListener(() =>
        {
            Resume();
            action();
        });
        return ActionButton;
    }

    /// <summary>Pauses the game and shows the panel (nothing happens when already paused or not allowed).</summary>
    public void Pause()
    {
        if (IsPaused || _root is null || (CanPause is { } can && !can()))
            return;
        PreviousTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        IsPaused = true;
        ShowWords();
        _root.SetActive(true);
        _animator?.SetTrigger("Show");
        OnPaused.Invoke();
    }

    /// <summary>Hides the panel and brings back the time scale from before the pause.</summary>
    public void Resume()
    {
        if (!IsPaused)
            return;
        IsPaused = false;
        Time.TimeScale = PreviousTimeScale;
        _root?.SetActive(false);
        OnResumed.Invoke();
    }

    /// <summary>Asks the host to end the program.</summary>
    public void Quit()
    {
        if (World.Services.TryGet<IAppControl>(out var app))
            app.Quit();
        else
            World.Log.Warning("Quit was asked for, but no application control is installed.");
    }

    /// <inheritdoc/>
    protected override void Awake() => Build();

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        // Late, so that a text field that ended its edit with Escape this frame has had its say.
        var input = InputState.Of(World);
        if (!input.GetKeyDown(Key.Escape) && !input.GetGamepadButtonDown(GamepadButton.Start))
            return;
        if (UIRegistry.Of(World).EventSystem is { IsEditingText: true })
            return;
        if (IsPaused)
            Resume();
        else
            Pause();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (IsPaused)
            Time.TimeScale = PreviousTimeScale;
    }

    private void Build()
    {
        if (_root is not null)
            return;
        if (GetComponent<RectTransform>() is null)
            SceneObject.AddComponent<RectTransform>();
        var canvas = GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
        canvas.SortingOrder = 1000;

        var root = UIFactory.CreateElement(canvas.RectTransform, "PausePanel");
        root.Stretch();
        root.SceneObject.AddComponent<CanvasGroup>();
        _animator = root.SceneObject.AddComponent<Animator>();
        _animator.UseUnscaledTime = true;
        // The root's group fades (the window's own colour keeps its panel alpha); the window pops.
        _animator.AddClip("Show", new AnimationClip("Show")
            .Fade(0f, 1f, 0.2f, Ease.OutQuad)
            .Scale(new Vector3(0.9f, 0.9f, 1f), Vector3.One, 0.2f, Ease.OutBack, path: "Window"));

        UIFactory.CreateImage(root, "Backdrop", Color.Black.WithAlpha(0.6f)).RectTransform.Stretch();
        // An opaque window: the match must not show through the menu that paused it.
        var window = UIFactory.CreateImage(root, "Window", UIFactory.PanelColor.WithAlpha(1f), Sprite.Rounded(12f));
        window.RectTransform.SizeDelta = new Vector2(440f, 320f);
        var title = UIFactory.CreateText(window.RectTransform, "Title", "PAUSED", 36f);
        title.Bold = true;
        Word(title, "pause.title", "PAUSED");
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(400f, 60f), new Vector2(0f, -24f));

        ResumeButton = UIFactory.CreateButton(window.RectTransform, "Resume", "RESUME", UIFactory.AccentColor);
        ResumeButton.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 36f);
        if (ResumeButton.SceneObject.GetComponentInChildren<Text>(true) is { } resumeText)
        {
            resumeText.Color = OnAccent;
            resumeText.Shadow = false;
            Word(resumeText, "pause.resume", "RESUME");
        }
        ResumeButton.OnClick.AddListener(Resume);
        QuitButton = Secondary(window.RectTransform, "Quit", "QUIT", new Vector2(0f, -44f));
        Word(QuitButton.SceneObject.GetComponentInChildren<Text>(true), "pause.quit", "QUIT");
        QuitButton.OnClick.AddListener(Quit);

        _root = root.SceneObject;
        _root.SetActive(false);
    }

    private void Word(Text? text, string key, string english)
    {
        if (text is null)
            return;
        text.ShrinkToFit = true;
        _words.Add((text, key, english));
    }

    // The words in the player's language, read when the panel opens (the translation table may fill after the build).
    private void ShowWords()
    {
        var localizer = World.Services.Find<ITextLocalizer>();
        foreach (var (text, key, english) in _words)
            text.Content = localizer?.Localize(key, english) ?? english;
    }

    private static Button Secondary(RectTransform window, string name, string label, Vector2 at)
    {
        var button = UIFactory.CreateButton(window, name, label, SecondaryFill);
        button.GetComponent<RectTransform>()!.AnchoredPosition = at;
        return button;
    }
}
