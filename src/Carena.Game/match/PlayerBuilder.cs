using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>Creates a car's scene object from a catalogue template.</summary>
public static class PlayerBuilder
{
    /// <summary>A new car object under <paramref name="parent"/>: a random catalogue car, or the selected one.</summary>
    public static SceneObject getPlayer(SceneObject parent, bool random) => throw new NotImplementedException();
}
