namespace Carena.Engine.Input;

/// <summary>A named axis in [-1, 1] made of keys and a stick axis ("Horizontal", "Vertical").</summary>
/// <param name="Name">The name game code asks for.</param>
/// <param name="Negative">Keys that push toward -1.</param>
/// <param name="Positive">Keys that push toward +1.</param>
/// <param name="Stick">The stick axis that adds to the keys.</param>
public sealed record VirtualAxis(string Name, Key[] Negative, Key[] Positive, StickAxis Stick = StickAxis.None);
