using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>A dimmed backdrop with one centred window over the screens: the settings, statistics, quit and tutorial panels.</summary>
/// <remarks>The backdrop takes the pointer, so nothing under an open overlay reacts; opening fades it in over 0.2 s on real time.</remarks>
internal sealed class Overlay : Component
{
    private SceneObject _panel = null!;
    private Animator _animator = null!;

    /// <summary>The centred window.</summary>
    public RectTransform Window { get; private set; } = null!;

    /// <summary>True while the overlay shows.</summary>
    public bool IsOpen => _panel.ActiveSelf;

    /// <summary>Listeners called when the overlay opens.</summary>
    public UIEvent OnOpened { get; } = new();

    /// <summary>Listeners called when the overlay closes.</summary>
    public UIEvent OnClosed { get; } = new();

    public static Overlay Build(World world, string name, int sortingOrder, Vector2 size, string title)
    {
        var canvas = UIFactory.CreateCanvas(world, name, sortingOrder);
        var overlay = canvas.SceneObject.AddComponent<Overlay>();
        var panel = UIFactory.CreateElement(canvas.RectTransform, "Panel");
        panel.Stretch();
        panel.SceneObject.AddComponent<CanvasGroup>();
        UIFactory.CreateImage(panel, "Backdrop", UIStyle.Backdrop).RectTransform.Stretch();
        var window = UIFactory.CreateImage(panel, "Window", UIStyle.PanelSolid, Sprite.Rounded(12f)).RectTransform;
        window.SizeDelta = size;
        if (title.Length > 0)
        {
            UIStyle.Localized(window, "Title", title, 36f, TextAlignment.Center, new Vector2(0.5f, 1f),
                new Vector2(size.X - 40f, 52f), new Vector2(0f, -22f), bold: true);
        }
        var animator = panel.SceneObject.AddComponent<Animator>();
        animator.UseUnscaledTime = true;
        animator.AddClip("Show", new AnimationClip("Show")
            .Fade(0f, 1f, 0.2f, Ease.OutQuad)
            .Scale(new Vector3(0.92f, 0.92f, 1f), Vector3.One, 0.2f, Ease.OutBack, path: "Window"));
        overlay._panel = panel.SceneObject;
        overlay._animator = animator;
        overlay.Window = window;
        panel.SceneObject.SetActive(false);
        return overlay;
    }

    public void Open()
    {
        if (IsOpen)
            return;
        _panel.SetActive(true);
        _animator.SetTrigger("Show");
        OnOpened.Invoke();
    }

    public void Close()
    {
        if (!IsOpen)
            return;
        _panel.SetActive(false);
        OnClosed.Invoke();
    }
}
