using System.Numerics;
using Carena.Engine.Input;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Draws the on-screen stick: a ring where the drag started and a knob where the stick points.</summary>
/// <remarks>The stick works in screen pixels; the view turns them into units of the canvas it sits on.</remarks>
internal sealed class JoystickView : Component
{
    /// <summary>The knob's radius as a share of the ring's.</summary>
    public const float KnobShare = 0.42f;

    private Image _base = null!;
    private Image _knob = null!;
    private Canvas _canvas = null!;

    public Joystick? Stick { get; set; }

    public static JoystickView Build(RectTransform parent, Canvas canvas, Joystick? stick)
    {
        var holder = UIFactory.CreateElement(parent, "Joystick");
        holder.Stretch();
        var view = holder.SceneObject.AddComponent<JoystickView>();
        view._canvas = canvas;
        view.Stick = stick;
        view._base = UIFactory.CreateImage(holder, "Base", Color.White.WithAlpha(0.35f), new Sprite(SpriteShape.Ring, Thickness: 0.08f));
        view._knob = UIFactory.CreateImage(holder, "Knob", UIStyle.Accent.WithAlpha(0.8f), Sprite.Circle);
        foreach (var image in (ReadOnlySpan<Image>)[view._base, view._knob])
        {
            image.RaycastTarget = false;
            image.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero);
            image.Enabled = false;
        }
        return view;
    }

    protected override void LateUpdate()
    {
        var stick = Stick;
        bool show = stick is { IsVisible: true };
        _base.Enabled = show;
        _knob.Enabled = show;
        if (!show)
            return;
        float scale = _canvas.ScaleFactor;
        if (!(scale > 0f))
            return;
        float radius = stick!.Radius / scale;
        _base.RectTransform.SizeDelta = new Vector2(radius * 2f);
        _base.RectTransform.AnchoredPosition = stick.Origin / scale;
        // The knob's centre travels at most the ring's radius less its own, so at full tilt it stays inside the ring.
        float knob = radius * KnobShare;
        _knob.RectTransform.SizeDelta = new Vector2(knob * 2f);
        var origin = stick.Origin / scale;
        var reach = stick.Handle / scale - origin;
        float len = reach.Length();
        if (len > 1e-3f)
            reach = reach / len * MathF.Min(1f, len / radius) * (radius - knob);
        _knob.RectTransform.AnchoredPosition = origin + reach;
    }
}
