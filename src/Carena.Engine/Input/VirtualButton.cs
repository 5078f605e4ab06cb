namespace Carena.Engine.Input;

/// <summary>A named button held while any of its keys, pointer buttons or gamepad buttons is held ("Jump").</summary>
/// <remarks>On-screen buttons hold it too, through <see cref="InputState.SetVirtualButton"/>.</remarks>
/// <param name="Name">The name game code asks for.</param>
/// <param name="Keys">Keys that hold it.</param>
/// <param name="MouseButtons">Pointer buttons that hold it.</param>
/// <param name="GamepadButtons">Gamepad buttons that hold it.</param>
public sealed record VirtualButton(string Name, Key[] Keys, MouseButton[] MouseButtons, GamepadButton[] GamepadButtons);
