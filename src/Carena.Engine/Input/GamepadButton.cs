namespace Carena.Engine.Input;

/// <summary>Gamepad buttons, named by their place on a common pad layout.</summary>
public enum GamepadButton
{
    /// <summary>The bottom face button.</summary>
    A,

    /// <summary>The right face button.</summary>
    B,

    /// <summary>The left face button.</summary>
    X,

    /// <summary>The top face button.</summary>
    Y,

    /// <summary>The left shoulder button.</summary>
    LeftShoulder,

    /// <summary>The right shoulder button.</summary>
    RightShoulder,

    /// <summary>The back (select) button.</summary>
    Back,

    /// <summary>The start button.</summary>
    Start,

    /// <summary>Up on the direction pad.</summary>
    DPadUp,

    /// <summary>Down on the direction pad.</summary>
    DPadDown,

    /// <summary>Left on the direction pad.</summary>
    DPadLeft,

    /// <summary>Right on the direction pad.</summary>
    DPadRight,

    /// <summary>Pressing the left stick.</summary>
    LeftStick,

    /// <summary>Pressing the right stick.</summary>
    RightStick,
}
