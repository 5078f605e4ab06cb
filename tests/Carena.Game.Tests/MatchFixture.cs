using Carena.Engine.Hosting;
using Carena.Engine.Input;
using Carena.Engine.Scene;
using Carena.Engine.Services;
using Carena.Game.Tests.Match;
using Korrin;

namespace Carena.Game.Tests;

/// <summary>A headless match: fixed seed, manual clock, a test's world (memory store), the scene from the played tuning.</summary>
/// <remarks>
/// The constructor runs the first frame, so the coordinator and the room have started. The kit runs offline
/// unless a test changes its options (the online tests point it at a server).
/// </remarks>
public sealed class MatchFixture : IDisposable
{
    /// <param name="loading">Keep the loading screen running (false ends it at once, as most tests need the menu).</param>
    /// <param name="tutorial">Show the first run's tutorial (it pauses the match until it is skipped).</param>
    public MatchFixture(int seed = 1, Action<MatchContent>? adjust = null, bool start = true,
        MemoryStoredSettings? store = null, bool loading = false, bool tutorial = false, IStoredSettings? settings = null,
        Func<KorrinOptions, KorrinOptions>? kit = null)
    {
        Host = new HeadlessHost(seed);
        Errors = ErrorLog.On(Host);
        Store = store ?? new MemoryStoredSettings();
        // English unless a test says otherwise, whatever the machine's locale.
        var offline = new KorrinOptions { Offline = true, SystemLanguage = () => "en_US.UTF-8" };
        WorldBuilder.Build(World, WorldProfile.Test(settings ?? Store, kit is null ? offline : kit(offline)));
        Content = MatchContent.Default;
        adjust?.Invoke(Content);
        Gm = MatchScene.Build(World, Content);
        Gm.uiManager.TutorialEnabled = tutorial;
        if (start)
        {
            Host.Step();
            if (!loading)
                Gm.uiManager.Splash?.updatePercentage(1f);
        }
    }

    /// <summary>A fixture tuning: the wide arena that geometry tests are laid out on (300 x 300 units in a grid of
    /// 6 x 6 zones, 5 to 9 bots, 1,000 pellets, the camera zooming from 9 to 18), whatever the shipped tuning plays.</summary>
    public static void ClassicArena(MatchContent c)
    {
        ArgumentNullException.ThrowIfNull(c);
        c.MapBounds = 150f;
        c.NbOfZonesPerLine = 6;
        c.MinPlayers = 5;
        c.MaxPlayers = 10;
        c.NbOfFood = 1000;
        c.PlayerVars.cameraStartZoom = 9f;
        c.PlayerVars.cameraMaxZoom = 18f;
        c.PlayerVars.maxrandomStartingScore = 1000;
    }

    /// <summary>The classic arena, then a test's own changes.</summary>
    public static Action<MatchContent> Classic(Action<MatchContent>? then = null) => c =>
    {
        ClassicArena(c);
        then?.Invoke(c);
    };

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public ErrorLog Errors { get; }

    public MemoryStoredSettings Store { get; }

    public MatchContent Content { get; }

    public GameManager Gm { get; }

    public RoomManager Room => Gm.roomManager;

    public FoodSpawner Food => Gm.foodSpawner;

    public ZoneManager Zones => Gm.zoneManager;

    public ContinueManager Continue => ContinueManager.Instance;

    public InputState Input => InputState.Of(World);

    public Player? Human => Gm.player;

    public List<Player> Bots
    {
        get
        {
            var list = new List<Player>();
            foreach (var p in Room.players.Values)
                if (p.isBot)
                    list.Add(p);
            return list;
        }
    }

    /// <summary>Presses Play and runs one frame, so the new car's components have started.</summary>
    public Player Play()
    {
        Gm.Play();
        Host.Step();
        return Gm.player!;
    }

    /// <summary>Records that a first run has already ended, as for a returning player (no first-game shop route).</summary>
    public void MarkPlayedBefore() => Achievement.markAchivementKey(OneTimeAchievementKey.FirstGame);

    /// <summary>Runs until the human's spawn protection is over, so its car eats and can be hit.</summary>
    public void WaitOutProtection() => Seconds(Content.PlayerVars.invincibilityDuration + 0.1);

    public void Steps(int steps) => Host.RunSteps(steps);

    public void Seconds(double seconds) => Host.RunFor(seconds);

    public void Frames(int frames = 1) => Host.Step(frames);

    public void Dispose() => World.Dispose();
}
