using System.Collections;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>The registry of the arena's cars, keyed by name; drives them every physics step.</summary>
public sealed class RoomManager : Component
{
    /// <summary>Upper bound (exclusive) of the number of bots spawned at start.</summary>
    public int maxPlayers = 10;

    /// <summary>Lower bound (inclusive) of the number of bots spawned at start.</summary>
    public int minPlayers = 5;

    /// <summary>Period of the scoreboard refresh, in seconds.</summary>
    public float scoreboardRefreshDelay = 1f;

    /// <summary>Every car in the arena, keyed by its name.</summary>
    public Dictionary<string, Player> players = new(StringComparer.Ordinal);

    /// <summary>Top wall.</summary>
    public SceneObject topWall = null!;

    /// <summary>Bottom wall.</summary>
    public SceneObject botWall = null!;

    /// <summary>Left wall.</summary>
    public SceneObject leftWall = null!;

    /// <summary>Right wall.</summary>
    public SceneObject rightWall = null!;

    /// <summary>Off-screen leader indicator.</summary>
    public SceneObject crown = null!;

    /// <summary>Arrow of the indicator, turned toward the leader.</summary>
    public SceneObject crownArrow = null!;

    /// <summary>Radius at which the indicator floats around the screen centre.</summary>
    public float maxCrownDistance = 5f;

    /// <summary>Stores a car under its name, replacing an entry of the same name.</summary>
    public void addPlayer(Player p) => throw new NotImplementedException();

    /// <summary>Runs a car's death and removes it; nothing for null.</summary>
    public void removePlayer(Player? p) => throw new NotImplementedException();

    /// <summary>Runs the named car's death and removes it; logs when the name is not registered.</summary>
    public void removePlayer(string name) => throw new NotImplementedException();

    /// <summary>The registered car of that name, or null.</summary>
    public Player? getPlayerFromName(string name) => throw new NotImplementedException();

    /// <summary>The registered car named like the object, or null.</summary>
    public Player? getPlayerFromObject(SceneObject go) => throw new NotImplementedException();

    /// <summary>Creates and registers a bot.</summary>
    public void SpawnBot(bool randomScore, bool capAtThridPos) => throw new NotImplementedException();

    /// <summary>A name for a new bot that no registered car has.</summary>
    public string getRandomName() => throw new NotImplementedException();

    /// <summary>The scoreboard refresh routine.</summary>
    public IEnumerator UpdateScoreBoard() => throw new NotImplementedException();

    /// <summary>Places the off-screen indicator that points to the leader.</summary>
    public void UpdateFarCrownPosition() => throw new NotImplementedException();
}
