/*
 * Drives a headless match with the autopilot to check that a rating prompt over the menu does not
 * keep it from starting another run. The constructor registers the settings and dialog on the
 * world and builds the match. The test then advances through RunUntil, where the pilot acts before
 * each simulation step.
 */
using Carena.Desktop;
using Carena.Engine.Hosting;
using Carena.Engine.Platform;
using Carena.Engine.Scene;
using Carena.Engine.Services;
using Carena.Game;

namespace Carena.Desktop.Tests;

/// <summary>The autopilot meets the rating prompt that covers the menu after a good run.</summary>
public sealed class AutopilotRatingTests : IDisposable
{
    private readonly World _world = new(21);
    private readonly HeadlessHost _host;
    private readonly Autopilot _pilot = new();
    private readonly GameManager _game;
    private readonly RateDialog _dialog;

    public AutopilotRatingTests()
    {
        _host = new HeadlessHost(_world);
        _world.Services.Set<IStoredSettings>(new MemoryStoredSettings());
        _dialog = new RateDialog(_world);
        _world.Services.Set<IRateDialog>(_dialog);
        _game = MatchScene.Build(_world, MatchContent.Default);
    }

    public void Dispose() => _world.Dispose();

    private bool RunUntil(Func<bool> condition, double seconds)
    {
        // The limit counts simulated frames, not real time: 5 seconds gives 250 passes of 0.02.
        for (int i = 0; i < (int)(seconds / 0.02); i++)
        {
            if (condition())
                return true;
            _pilot.BeforeFrame(_world, 0.02);
            _host.RunSteps(1);
        }
        // The loop checks only before stepping, so the last step's result is read here.
        return condition();
    }

    [Fact]
    public void After_a_good_run_it_answers_the_rating_prompt_with_later_and_plays_again()
    {
        Achievement.markAchivementKey(OneTimeAchievementKey.FirstGame);
        Assert.True(RunUntil(() => _game.gameStatus == GameStatus.Playing, 5), "Play was not pressed");
        // Adding the whole threshold makes the run good enough whatever was scored while driving.
        _game.player!.increaseScore(RateManager.Instance!.scoreToReachForPopup);
        _game.roomManager.removePlayer(_game.player);

        Assert.True(RunUntil(() => _dialog.IsShowing, 5), "no rating prompt after the run");
        // The prompt lies over the menu, so the status is already Menu while it shows.
        Assert.Equal(GameStatus.Menu, _game.gameStatus);
        Assert.True(RunUntil(() => !_dialog.IsShowing, 3), "the prompt was not answered");
        Assert.False(RateManager.Instance.shouldShow);
        Assert.True(RunUntil(() => _game.gameStatus == GameStatus.Playing, 5), "no new run after the prompt");
    }
}
