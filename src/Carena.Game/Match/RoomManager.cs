using System.Collections;
using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Routines;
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

    private GameManager _gm = null!;

    /// <inheritdoc/>
    protected override void Start()
    {
        _gm = GameManager.Instance;
        players = new Dictionary<string, Player>(StringComparer.Ordinal);
        SizeWalls();
        // The counts may come from the live-ops values: the arena fills once they are applied (offline, at once).
        if (_gm.GetComponent<MatchLiveOps>() is { } liveOps)
            liveOps.WhenApplied(Fill);
        else
            Fill();
    }

    private void Fill()
    {
        if (!SceneObject.Alive())
            return;
        int bots = Random.Range(minPlayers, maxPlayers);
        for (int i = 0; i < bots; i++)
            SpawnBot(true, false);
        _gm.foodSpawner.InstantiateFood();
        _gm.uiManager.UpdateScoreBoard();
        _gm.StartCycling();
        StartRoutine(UpdateScoreBoard());
    }

    private void SizeWalls()
    {
        if (!leftWall.Alive() || !rightWall.Alive() || !topWall.Alive() || !botWall.Alive())
            return;
        float bounds = _gm.mapBounds;
        var sprite = leftWall.GetComponent<SpriteRenderer>();
        float t = sprite?.Size.X ?? 1f;
        float b = t * 0.5f + bounds;
        Place(topWall, null, b, new Vector3(2f * bounds, t, 1f));
        Place(botWall, null, -b, new Vector3(2f * bounds, t, 1f));
        Place(leftWall, -b, null, new Vector3(t, 2f * t + 2f * bounds, 1f));
        Place(rightWall, b, null, new Vector3(t, 2f * t + 2f * bounds, 1f));
    }

    private static void Place(SceneObject wall, float? x, float? y, Vector3 scale)
    {
        var p = wall.Transform.Position;
        wall.Transform.Position = new Vector3(x ?? p.X, y ?? p.Y, p.Z);
        wall.Transform.LocalScale = scale;
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        foreach (var p in players.Values)
            p.update();
    }

    /// <inheritdoc/>
    protected override void Update() => UpdateFarCrownPosition();

    /// <summary>Stores a car under its name, replacing an entry of the same name.</summary>
    public void addPlayer(Player p)
    {
        players[p.name] = p;
        GameManager.Instance.RaiseCarAdded(p);
    }

    /// <summary>Runs a car's death and removes it; nothing for null.</summary>
    public void removePlayer(Player? p)
    {
        if (p is null)
            return;
        removePlayer(p.name);
    }

    /// <summary>Runs the named car's death and removes it; logs when the name is not registered.</summary>
    public void removePlayer(string name)
    {
        if (!players.TryGetValue(name, out var p))
        {
            World.Log.Error("Player '" + name + "' not found !");
            return;
        }
        p.lose();
        // The death of a bot registers its replacement first; only the dying entry leaves.
        if (players.TryGetValue(name, out var current) && current == p)
            players.Remove(name);
    }

    /// <summary>The registered car of that name, or null.</summary>
    public Player? getPlayerFromName(string name) => players.TryGetValue(name, out var p) ? p : null;

    /// <summary>The registered car named like the object, or null.</summary>
    public Player? getPlayerFromObject(SceneObject go) => getPlayerFromName(go.Name);

    /// <summary>Creates and registers a bot.</summary>
    public void SpawnBot(bool randomScore, bool capAtThridPos)
    {
        var bot = new Player(GameManager.Instance.playersHolder, true, randomScore, capAtThridPos, null);
        addPlayer(bot);
    }

    /// <summary>A name for a new bot that no registered car has.</summary>
    public string getRandomName()
    {
        var names = GameManager.Instance.botVars.botNames;
        int n = names.Count;
        int c = players.Count;
        if (n == 0)
            return UniqueFallbackName();
        while (true)
        {
            string name = names[Random.Range(0, n)];
            if (c >= n)
                name = name + "-" + Random.Range(0, 1000);
            if (!players.ContainsKey(name))
                return name;
        }
    }

    // With no names configured, bots are numbered; the number still never repeats a registered name.
    private string UniqueFallbackName()
    {
        for (int i = 1; ; i++)
        {
            string name = "Bot-" + i;
            if (!players.ContainsKey(name))
                return name;
        }
    }

    /// <summary>The scoreboard refresh routine.</summary>
    public IEnumerator UpdateScoreBoard()
    {
        var wait = new WaitForSeconds(scoreboardRefreshDelay);
        while (true)
        {
            yield return wait;
            if (GameManager.Instance.gameStatus == GameStatus.Playing)
                GameManager.Instance.uiManager.UpdateScoreBoard();
        }
    }

    /// <summary>Places the off-screen indicator that points to the leader.</summary>
    public void UpdateFarCrownPosition()
    {
        var gm = GameManager.Instance;
        if (gm.player is not null && gm.gameStatus == GameStatus.Playing)
        {
            string leaderName = gm.uiManager.previousFirstPlayer;
            if (gm.player.name != leaderName && players.TryGetValue(leaderName, out var leader) && leader.obj.Alive())
            {
                var cam = gm.cameraRig.Alive() ? gm.cameraRig.Transform.Position : Vector3.Zero;
                var c = new Vector3(cam.X, cam.Y, 0f);
                var target = leader.transform.Position;
                double distance = Vector3.Distance(c, target);
                if (distance < (double)maxCrownDistance * 1.2)
                {
                    ShowCrown(false);
                    return;
                }
                var d = distance > 0.00001 ? Vector3.Normalize(target - c) : Vector3.Zero;
                ShowCrown(true);
                crown.Transform.Position = new Vector3(c.X + d.X * maxCrownDistance, c.Y + d.Y * maxCrownDistance,
                    d.Z * maxCrownDistance);
                if (crownArrow.Alive())
                    crownArrow.Transform.RotationZ = Tools.vector3ToAngle(d);
                return;
            }
        }
        ShowCrown(false);
    }

    private void ShowCrown(bool show)
    {
        if (crown.Alive() && crown.ActiveSelf != show)
            crown.SetActive(show);
    }
}
