using Carena.Engine.Input;
using Carena.Engine.Scene;

namespace Carena.Engine.UI;

/// <summary>A one-line text entry: a click focuses it, typed characters go in, Backspace removes (repeating while held), Enter (or Escape) ends the edit.</summary>
/// <remarks>
/// <para>
/// Characters come from <see cref="InputState.TypedChars"/> (control characters never arrive there), up to
/// <see cref="CharacterLimit"/>; the caret stays at the end. <see cref="OnValueChanged"/> runs after every change,
/// <see cref="OnEndEdit"/> once when the edit ends: Enter, Escape, a press elsewhere, or the field being disabled.
/// Escape keeps what was typed. A field that is not <see cref="Interactable"/> cannot be focused.
/// </para>
/// <para>
/// <see cref="TextComponent"/> shows the content and draws the blinking caret; <see cref="Placeholder"/> is shown
/// while the content is empty and the field is not being edited.
/// </para>
/// </remarks>
public sealed class InputField : Component, IPointerClickHandler
{
    private string _content = "";
    private int _characterLimit;
    private double _focusTime;
    private double _nextBackspace;
    private Text? _textComponent;

    /// <summary>The label that shows the content and the caret.</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            if (_textComponent is not null && _textComponent.CaretOwner == this)
                _textComponent.CaretOwner = null;
            _textComponent = value;
            Refresh();
        }
    }

    /// <summary>The label shown while the content is empty.</summary>
    public Text? Placeholder { get; set; }

    /// <summary>The field can be focused and edited.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Most characters the content may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A limit is 0 (none) or more.");
            if (value > 0 && _content.Length > value)
                Content = _content[..value];
        }
    }

    /// <summary>The text entered; setting it cuts it to the limit and runs <see cref="OnValueChanged"/> when it changes.</summary>
    public string Content
    {
        get => _content;
        set
        {
            if (!SetContentWithoutNotify(value))
                return;
            OnValueChanged.Invoke(_content);
        }
    }

    /// <summary>True while the field is being edited.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Listeners called with the new content after each change.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Listeners called with the content when an edit ends.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Sets the content without running the change listeners; true when it changed.</summary>
    public bool SetContentWithoutNotify(string? value)
    {
        value ??= "";
        if (_characterLimit > 0 && value.Length > _characterLimit)
            value = value[.._characterLimit];
        if (value == _content)
            return false;
        _content = value;
        Refresh();
        return true;
    }

    /// <summary>Starts editing (as a click on the field does).</summary>
    public void ActivateInputField()
    {
        if (IsFocused || !Interactable || !IsActiveAndEnabled || !CanvasGroup.AllowsInteraction(SceneObject))
            return;
        var es = UIRegistry.Of(World).EventSystem;
        if (es?.FocusedField is { } other && other != this)
            other.DeactivateInputField();
        IsFocused = true;
        if (es is not null)
            es.FocusedField = this;
        _focusTime = Time.RealTimeSinceStartup;
        Refresh();
    }

    /// <summary>Ends editing and runs <see cref="OnEndEdit"/> (nothing happens when the field is not being edited).</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused)
            return;
        IsFocused = false;
        var es = UIRegistry.Of(World).EventSystem;
        if (es is not null)
        {
            if (es.FocusedField == this)
                es.FocusedField = null;
            es.KeyboardUsedFrame = Time.FrameCount;
        }
        Refresh();
        OnEndEdit.Invoke(_content);
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => ActivateInputField();

    /// <summary>Delay before a held Backspace repeats, in real seconds.</summary>
    public const double RepeatDelay = 0.5;

    /// <summary>Time between repeats of a held Backspace, in real seconds.</summary>
    public const double RepeatInterval = 0.05;

    // A press deletes at once; held, it deletes again after the delay and then at the repeat rate (real time,
    // so it also works while the game is paused).
    private bool BackspaceFires(InputState input)
    {
        double now = Time.RealTimeSinceStartup;
        if (input.GetKeyDown(Key.Backspace))
        {
            _nextBackspace = now + RepeatDelay;
            return true;
        }
        if (!input.GetKey(Key.Backspace) || now < _nextBackspace)
            return false;
        _nextBackspace += RepeatInterval;
        if (_nextBackspace < now)
            _nextBackspace = now + RepeatInterval;
        return true;
    }

    /// <summary>True when the caret shows at a real time: while focused, half of every second from the focus.</summary>
    internal bool CaretVisible(double realTime) => IsFocused && (realTime - _focusTime) % 1.0 < 0.5;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!IsFocused)
            return;
        var input = InputState.Of(World);
        if (UIRegistry.Of(World).EventSystem is { } es)
            es.KeyboardUsedFrame = Time.FrameCount;
        bool changed = false;
        var typed = input.TypedChars;
        if (typed.Length > 0)
        {
            string next = _content;
            foreach (char c in typed)
                if (_characterLimit == 0 || next.Length < _characterLimit)
                    next += c;
            changed |= SetContentWithoutNotify(next);
        }
        if (BackspaceFires(input) && _content.Length > 0)
        {
            int cut = _content.Length >= 2 && char.IsLowSurrogate(_content[^1]) && char.IsHighSurrogate(_content[^2]) ? 2 : 1;
            changed |= SetContentWithoutNotify(_content[..^cut]);
        }
        if (changed)
            OnValueChanged.Invoke(_content);
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape))
            DeactivateInputField();
    }

    /// <inheritdoc/>
    protected override void OnDisable() => DeactivateInputField();

    private void Refresh()
    {
        if (_textComponent is not null)
        {
            _textComponent.Content = _content;
            _textComponent.CaretOwner = IsFocused ? this : null;
        }
        if (Placeholder is not null)
            Placeholder.Enabled = _content.Length == 0 && !IsFocused;
    }
}
