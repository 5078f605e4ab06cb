using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>Builds the whole game scene in its creation order.</summary>
public static class MatchScene
{
    /// <summary>Builds the match scene into a world and returns its coordinator.</summary>
    public static GameManager Build(World world, MatchContent content) => throw new NotImplementedException();
}
