using Carena.Desktop;
using Carena.Engine.Hosting;
using Carena.Engine.Platform;
using Carena.Engine.Scene;
using Carena.Game;

namespace Carena.Desktop.Tests;

/// <summary>The autopilot on a headless match: it plays, and after each death it finds its way back to a new run.</summary>
public sealed class AutopilotTests : IDisposable
{
    private readonly World _world = new(21);
    private readonly HeadlessHost _host;
    private readonly Autopilot _pilot = new();
    private readonly GameManager _game;

    public AutopilotTests()
    {
        _host = new HeadlessHost(_world);
        // No server: the autopilot's runs must not reach for the address in the shipped settings file.
        WorldBuilder.Build(_world, WorldProfile.Test());
        _game = MatchScene.Build(_world, MatchContent.Default);
    }

    public void Dispose() => _world.Dispose();

    private bool RunUntil(Func<bool> condition, double seconds)
    {
        for (int i = 0; i < (int)(seconds / 0.02); i++)
        {
            if (condition())
                return true;
            _pilot.BeforeFrame(_world, 0.02);
            // The first run's tutorial pauses the match: frames run on until it is skipped.
            if (_world.Time.TimeScale == 0f)
                _host.Step(1, 0.02);
            else
                _host.RunSteps(1);
        }
        return condition();
    }

    private void KillTheCar() => _game.roomManager.removePlayer(_game.player);

    [Fact]
    public void It_plays_and_after_each_death_goes_home_and_plays_again()
    {
        // The loading screen first, then the menu's Play, then the first run's tutorial, which the autopilot skips.
        Assert.True(RunUntil(() => _game.gameStatus == GameStatus.Playing, 6), "Play was not pressed");
        Assert.True(_game.uiManager.IsTutorialOpen, "the first run shows the tutorial");
        Assert.True(RunUntil(() => !_game.uiManager.IsTutorialOpen, 3), "the tutorial was not skipped");
        // Driven: the distance covered (not how far it ended from the start, as it turns back to pellets behind it).
        float covered = 0f;
        var last = _game.player!.transform.Position;
        RunUntil(() =>
        {
            var now = _game.player!.transform.Position;
            covered += (now - last).Length();
            last = now;
            return false;
        }, 3);
        Assert.True(covered > 5f, $"the car was not driven ({covered:0.#} units in 3 s)");

        // The first run ever ends in the cars screen: the autopilot leaves it with Back and plays again.
        KillTheCar();
        Assert.Equal(GameStatus.End, _game.gameStatus);
        Assert.True(RunUntil(() => _game.gameStatus == GameStatus.Shop, 5), "the first run did not end in the cars screen");
        Assert.True(RunUntil(() => _game.gameStatus == GameStatus.Menu, 5), "Back was not pressed");
        Assert.True(RunUntil(() => _game.gameStatus == GameStatus.Playing, 5), "Play was not pressed again");

        // A later run offers a continue: the autopilot declines it, goes home and plays again.
        KillTheCar();
        Assert.True(_game.uiManager.ContinuePanel!.ActiveInHierarchy, "no continue offer after the second run");
        Assert.True(RunUntil(() => _game.gameStatus == GameStatus.Menu, 3), "the offer was not declined");
        Assert.False(_game.uiManager.ContinuePanel.ActiveSelf);
        Assert.True(RunUntil(() => _game.gameStatus == GameStatus.Playing, 5), "no new run after the decline");
        Assert.True(_pilot.Clicks >= 4);
    }

    [Fact]
    public void After_a_good_run_it_answers_the_rating_prompt_with_later_and_plays_again()
    {
        var dialog = new RateDialog(_world);
        _world.Services.Set<IRateDialog>(dialog);
        Achievement.markAchivementKey(OneTimeAchievementKey.FirstGame);
        Assert.True(RunUntil(() => _game.gameStatus == GameStatus.Playing, 5), "Play was not pressed");
        _game.player!.increaseScore(RateManager.Instance!.scoreToReachForPopup);
        KillTheCar();

        Assert.True(RunUntil(() => dialog.IsShowing, 5), "no rating prompt after the run");
        Assert.Equal(GameStatus.Menu, _game.gameStatus);
        Assert.True(RunUntil(() => !dialog.IsShowing, 3), "the prompt was not answered");
        Assert.False(RateManager.Instance.shouldShow);
        Assert.True(RunUntil(() => _game.gameStatus == GameStatus.Playing, 5), "no new run after the prompt");
    }

    [Fact]
    public void It_holds_boost_while_another_car_is_close_ahead_and_lets_go_when_none_is()
    {
        Assert.True(RunUntil(() => _game.gameStatus == GameStatus.Playing && !_game.uiManager.IsTutorialOpen, 10),
            "no run started");
        var me = _game.player!;
        var bot = _game.roomManager.players.Values.First(p => p.isBot);
        var input = Carena.Engine.Input.InputState.Of(_world);
        void Put(float ahead)
        {
            var at = me.transform.Position + me.carDirection * ahead;
            bot.transform.Position = at with { Z = 0f };
        }

        Put(6f);
        _pilot.BeforeFrame(_world, 0.02);
        Assert.True(input.GetButton("Jump"), "no boost at a car 6 units ahead");

        Put(-6f); // behind
        _pilot.BeforeFrame(_world, 0.02);
        Assert.False(input.GetButton("Jump"), "boost held with no car ahead");
    }

    // Car at the origin heading up (+y) with a turning radius of 1: the circles of its tightest turns are centred at
    // (-1, 0) and (1, 0).
    [Theory]
    [InlineData(0f, 5f, true)] // straight ahead
    [InlineData(3f, 0f, true)] // beside, outside the right-hand circle
    [InlineData(1f, 0.2f, false)] // inside the right-hand circle: steering at it circles it
    [InlineData(-1f, -0.3f, false)] // inside the left-hand circle
    [InlineData(0f, -3f, true)] // behind: a wide turn reaches it
    public void A_pellet_inside_a_turning_circle_is_not_reachable(float x, float y, bool reachable) =>
        Assert.Equal(reachable, Autopilot.Reachable(System.Numerics.Vector2.Zero, System.Numerics.Vector2.UnitY, 1f,
            new System.Numerics.Vector2(x, y)));
}
