namespace Carena.Engine.Rendering;

/// <summary>How a camera shake feels: how far it throws the camera, how fast it wobbles and how quickly it builds up.</summary>
/// <param name="Strength">Largest offset in world units on each axis.</param>
/// <param name="Frequency">Wobbles per second (the rate of the smooth noise that drives it).</param>
/// <param name="FadeInDuration">Seconds for the shake to grow from nothing to full strength.</param>
public sealed record ShakePreset(float Strength = 0.15f, float Frequency = 12f, float FadeInDuration = 0.1f);
