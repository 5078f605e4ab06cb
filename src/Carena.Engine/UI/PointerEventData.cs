using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Engine.UI;

/// <summary>What the event system tells a handler about the pointer; one instance is reused, so handlers must not keep it.</summary>
/// <remarks>Positions are screen pixels with (0, 0) at the bottom-left corner and y up.</remarks>
public sealed class PointerEventData
{
    internal PointerEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    /// <summary>The event system that sends the event.</summary>
    public EventSystem EventSystem { get; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>How far the pointer moved since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The object the press went to (the one whose handler took it), or null.</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>The topmost UI object under the pointer now, or null.</summary>
    public SceneObject? Hovered { get; internal set; }

    /// <summary>True while a drag is on.</summary>
    public bool Dragging { get; internal set; }
}
