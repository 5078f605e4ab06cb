namespace Carena.Desktop;

/// <summary>What a line of an input script does.</summary>
public enum InputEventKind
{
    /// <summary>A key or pointer button goes down and stays held.</summary>
    Down,

    /// <summary>A key or pointer button goes up.</summary>
    Up,

    /// <summary>A key or pointer button goes down, and up again at the next frame.</summary>
    Press,

    /// <summary>The pointer moves to a window pixel.</summary>
    Move,

    /// <summary>The pointer moves to a window pixel and the primary button is pressed there.</summary>
    Click,

    /// <summary>Characters are typed (into the text field being edited).</summary>
    Type,

    /// <summary>The frame is saved as a PNG file.</summary>
    Shot,

    /// <summary>The mouse wheel turns by some notches (positive away from the user, up a list).</summary>
    Wheel,
}
