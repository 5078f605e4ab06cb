namespace Carena.Engine.Input;

/// <summary>Which axis of the gamepad's left stick feeds a virtual axis.</summary>
public enum StickAxis
{
    /// <summary>No stick axis.</summary>
    None,

    /// <summary>Left-right of the left stick (right is positive).</summary>
    LeftX,

    /// <summary>Down-up of the left stick (up is positive).</summary>
    LeftY,
}
