using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Input;
using Carena.Engine.Services;
using Carena.Engine.UI;

namespace Carena.Engine.Tests.UI;

/// <summary>A headless world with a screen, a screen-space canvas, an event system and pointer helpers.</summary>
internal sealed class UIScene
{
    public UIScene(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost();
        Screen = new HeadlessScreen { Width = width, Height = height };
        Host.World.Services.Set<IScreen>(Screen);
        Input = InputState.Of(Host.World);
        Canvas = UIFactory.CreateCanvas(Host.World);
        Events = UIFactory.CreateEventSystem(Host.World);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public HeadlessScreen Screen { get; }
    public InputState Input { get; }
    public Canvas Canvas { get; }
    public EventSystem Events { get; }
    public RectTransform Root => Canvas.RectTransform;
    public UIRegistry Registry => UIRegistry.Of(Host.World);

    /// <summary>Puts the pointer at a point and runs a frame.</summary>
    public void MoveTo(Vector2 p)
    {
        Input.SetPointerPosition(p);
        Host.Step();
    }

    public void Down(Vector2 p)
    {
        Input.SetPointerPosition(p);
        Input.SetMouseButton(MouseButton.Left, true);
        Host.Step();
    }

    public void Up(Vector2 p)
    {
        Input.SetPointerPosition(p);
        Input.SetMouseButton(MouseButton.Left, false);
        Host.Step();
    }

    public void Click(Vector2 p)
    {
        Down(p);
        Up(p);
    }

    /// <summary>Presses at one point, moves to another in a few frames and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Down(from);
        for (int i = 1; i <= steps; i++)
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Up(to);
    }

    /// <summary>A square element of a size, its centre at a point of the canvas (canvas units from the lower left).</summary>
    public Image Box(string name, Vector2 centre, float size = 100f, RectTransform? parent = null)
    {
        var image = UIFactory.CreateImage(parent ?? Root, name, Engine.Rendering.Color.White);
        image.RectTransform.Place(Vector2.Zero, new Vector2(size), Vector2.Zero);
        image.RectTransform.Pivot = new Vector2(0.5f);
        image.RectTransform.AnchoredPosition = centre;
        return image;
    }
}
