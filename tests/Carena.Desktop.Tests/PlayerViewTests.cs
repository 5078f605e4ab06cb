using System.Numerics;
using Carena.Desktop;
using Carena.Engine.Hosting;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Game;

namespace Carena.Desktop.Tests;

/// <summary>What the player sees, measured on matches laid out by the test: cars and pellets put in view at known
/// times, scores set to move the scoreboard's top five at known refreshes.</summary>
public sealed class PlayerViewTests : IDisposable
{
    private const double Step = 0.02;

    private readonly World _world = new(5);
    private readonly HeadlessHost _host;
    private GameManager _game = null!;
    private MatchRecorder _recorder = null!;

    public PlayerViewTests() => _host = new HeadlessHost(_world);

    public void Dispose() => _world.Dispose();

    // A match of the test's own: bots as asked, no food of its own, a returning player (no tutorial) already driving.
    private void Start(int bots, float mapBounds = 90f)
    {
        WorldBuilder.Build(_world, WorldProfile.Test());
        var content = MatchContent.Default;
        content.MinPlayers = bots;
        content.MaxPlayers = bots + 1;
        content.NbOfFood = 0;
        content.MapBounds = mapBounds;
        _game = MatchScene.Build(_world, content);
        _recorder = new MatchRecorder(_game);
        Achievement.markAchivementKey(OneTimeAchievementKey.FirstGame);
        _host.Step();
        _game.uiManager.Splash?.updatePercentage(1f);
        _host.Step();
        _game.Play();
        Assert.Equal(GameStatus.Playing, _game.gameStatus);
    }

    private Player Me => _game.player!;

    private List<Player> Bots => [.. _game.roomManager.players.Values.Where(p => p.isBot).OrderBy(p => p.name, StringComparer.Ordinal)];

    private Bounds2D View => _game.cameraRig.GetComponent<Camera>()!.ViewBounds;

    private int _driven;

    // Plays driving seconds; before each step the test may place things, told the driving seconds before the step.
    private void Drive(double seconds, Action<double>? before = null)
    {
        int steps = (int)Math.Round(seconds / Step);
        for (int i = 0; i < steps; i++, _driven++)
        {
            before?.Invoke(_driven * Step);
            _host.RunSteps(1);
            _recorder.Sample();
        }
    }

    private MatchReport Report() => _recorder.Report(5, 0, 0, 0);

    // Far outside any view: the arena's corner opposite the camera.
    private Vector3 FarFromView()
    {
        var c = View.Center;
        float b = _game.mapBounds - 1f;
        return new Vector3(c.X > 0 ? -b : b, c.Y > 0 ? -b : b, 0f);
    }

    private Vector3 InView(float dx)
    {
        var c = View.Center;
        return new Vector3(c.X + dx, c.Y + View.Extents.Y * 0.5f, 0f);
    }

    [Fact]
    public void A_car_put_in_view_at_3_s_is_first_seen_at_3_s_and_the_share_counts_the_seconds_it_stays()
    {
        Start(bots: 1, mapBounds: 150f);
        var bot = Bots.Single();
        Drive(5, t => bot.transform.Position = t < 3.0 - 1e-9 ? FarFromView() : InView(View.Extents.X * 0.6f));

        var report = Report();
        Assert.Equal(5.0, report.DrivingSeconds, 6);
        Assert.Equal(3.0, report.FirstCarInViewSeconds!.Value, 6);
        Assert.Equal(2.0, report.CarInViewSeconds, 6);
    }

    [Fact]
    public void A_car_never_in_view_leaves_no_first_sight()
    {
        Start(bots: 1, mapBounds: 150f);
        var bot = Bots.Single();
        Drive(2, _ => bot.transform.Position = FarFromView());

        var report = Report();
        Assert.Null(report.FirstCarInViewSeconds);
        Assert.Equal(0.0, report.CarInViewSeconds);
    }

    [Fact]
    public void Pellets_in_view_are_counted_once_a_second_and_those_out_of_view_are_not()
    {
        Start(bots: 0, mapBounds: 150f);
        var spawner = _game.foodSpawner;
        // Four in view, away from the car's path, and two far out of view.
        for (int i = 0; i < 4; i++)
            spawner.SpawnFood(InView(-View.Extents.X * 0.8f + i), -1);
        spawner.SpawnFood(FarFromView(), -1);
        spawner.SpawnFood(FarFromView() * 0.9f, -1);
        Drive(3.5);

        // At 0, 1, 2 and 3 s of driving; the view moves with the car, so only the first count is sure to hold four.
        var samples = Report().PelletsInView;
        Assert.Equal(4, samples.Count);
        Assert.Equal(4, samples[0]);
        Assert.All(samples, n => Assert.InRange(n, 0, 4));
    }

    [Fact]
    public void The_top_five_counts_a_change_at_each_refresh_whose_names_or_order_differ()
    {
        Start(bots: 6, mapBounds: 150f);
        // Fixed scores far apart, and the bots parked where they meet nobody: the order holds unless the test moves it.
        var bots = Bots;
        for (int i = 0; i < bots.Count; i++)
            bots[i].score = 100 * (i + 1);
        Me.score = 1;
        void Park(double t)
        {
            for (int i = 0; i < bots.Count; i++)
                bots[i].transform.Position = new Vector3(-140f + 40f * i, -140f, 0f);
            // Between the refreshes at 4 and 5 s the last of the top five and the sixth swap places; between 7 and 8 s
            // the player's car goes to the top.
            if (t >= 4.5 && bots[1].score == 200)
                (bots[0].score, bots[1].score) = (200, 100);
            if (t >= 7.5 && Me.score == 1)
                Me.score = 10_000;
        }
        Drive(9.5, Park);

        Assert.Equal(2, Report().TopFiveChanges);
    }

    [Fact]
    public void A_stretch_without_eating_counts_while_pellets_are_in_view_and_ends_with_a_pellet_eaten()
    {
        Start(bots: 0, mapBounds: 150f);
        _game.foodSpawner.SpawnFood(InView(-View.Extents.X * 0.8f), -1);
        Drive(4);
        Assert.Equal(4.0, Report().LongestStretchWithoutEatingSeconds, 1);

        Me.increaseScore(1); // as a pellet eaten
        Drive(2);
        Assert.Equal(4.0, Report().LongestStretchWithoutEatingSeconds, 1);
    }
}
