/*
 * Checks how the medium driver puts a car ahead before food, and how it handles invented food. A
 * body seen ahead becomes the prey and its direction is stored as the charge heading; the chase
 * then follows the prey, and once it is gone the stored heading holds for the run delay. With no
 * food in range the driver invents big targets and scores their arrivals itself.
 */
using System.Numerics;

namespace Carena.Game.Tests.Bots;

public sealed class MediumBotTests
{
    private static readonly Vector3 Start = new(25f, -35f, 0f);

    [Fact]
    public void A_body_straight_ahead_is_charged_with_a_boost_in_the_same_step()
    {
        using var bench = new BotBench(BotLevel.Medium, Start, heading: 0f);
        var bot = bench.Driver<MediumBot>();
        Kills.Arena.Place(bench.Other, Start + new Vector3(0f, 3.5f, 0f), 90f);

        var v = bench.Step();

        // X and Y are the direction to the prey, straight up here, and a Z of 1 is the wish to
        // boost.
        Assert.Equal(new Vector3(0f, 1f, 1f), v);
        Assert.Same(bench.Other, bot.enemyTarget);
        Assert.Equal(v, bot.runDir);
        Assert.Equal(0f, bot.currentDelay);
        Assert.Equal(0f, bot.currentRunDelay);

        // The car's own step turns the wish into a boost when one is available.
        bench.Car.update();
        Assert.True(bench.Car.isOnBoost);
    }

    [Fact]
    public void The_chase_follows_the_prey_then_the_charge_heading_holds_for_the_run_delay()
    {
        using var bench = new BotBench(BotLevel.Medium, Start, heading: 0f);
        var bot = bench.Driver<MediumBot>();
        Kills.Arena.Place(bench.Other, Start + new Vector3(0f, 3.5f, 0f), 90f);
        var charge = bench.Step();

        // The prey is now beside the bot, off the probe's line, so the heading of (1, 0, 1) can
        // come only from the remembered prey.
        Kills.Arena.Place(bench.Other, Start + new Vector3(3f, 0f, 0f), 90f);
        for (int i = 0; i < 100; i++)
            Assert.Equal(new Vector3(1f, 0f, 1f), bench.Step());
        // The run timer stands still for as long as there is a prey.
        Assert.Equal(0f, bot.currentRunDelay);

        // The boost ended: the prey is forgotten, the charge heading goes on for the run delay.
        Kills.Arena.Place(bench.Other, Start + new Vector3(0f, -20f, 0f), 0f);
        bot.resetEnemyTarget();
        int held = 0;
        // What holds is the direction of the first charge, (0, 1, 1), not the last chase heading.
        // The step that ends this loop is the one that clears it.
        while (bench.Step() == charge)
            held++;
        int expected = 0;
        // The count starts at 0.02 because a step adds its time before comparing. With a run delay
        // of 0.05, for example, the steps at 0.02 and 0.04 would hold and the one at 0.06 would
        // not, giving 2.
        for (float t = 0.02f; t < bot.runDelay; t += 0.02f)
            expected++;
        Assert.Equal(expected, held);
        Assert.Equal(Vector3.Zero, bot.runDir);
        Assert.Equal(0f, bot.currentRunDelay);
    }

    [Fact]
    public void A_chase_ends_when_the_preys_object_is_gone()
    {
        using var bench = new BotBench(BotLevel.Medium, Start, heading: 0f);
        var bot = bench.Driver<MediumBot>();
        Kills.Arena.Place(bench.Other, Start + new Vector3(0f, 3.5f, 0f), 90f);
        bench.Step();

        bench.M.Room.removePlayer(bench.Other);
        // Lets a frame pass after the removal, so that the driver meets a prey whose object is
        // gone.
        bench.M.Frames(1);
        var v = bench.Step();

        Assert.Null(bot.enemyTarget);
        Assert.Equal(bot.runDir, v);
    }

    [Fact]
    public void In_a_hidden_zone_a_medium_bot_invents_big_targets_and_scores_each_arrival()
    {
        using var bench = new BotBench(BotLevel.Medium, Start);
        var bot = bench.Driver<MediumBot>();
        int score = bench.Car.score;

        for (int arrival = 1; arrival <= 3; arrival++)
        {
            bench.Step();
            Assert.True(bot.goingOnFakeFood && bot.fakeFoodIsBig);
            Kills.Arena.Place(bench.Car, bot.target, 0f);
            bench.Step();
            // The pellets are hidden and no physics runs, so the score comes from the driver
            // alone: one big-food score per arrival, three after the last pass.
            Assert.Equal(score + arrival * bench.M.Food.bigFoodScore, bench.Car.score);
            Kills.Arena.Place(bench.Car, Start, 0f);
        }
    }

    [Fact]
    public void An_invented_target_given_up_is_still_scored_at_the_next_real_arrival()
    {
        using var bench = new BotBench(BotLevel.Medium, Start);
        var bot = bench.Driver<MediumBot>();
        bench.Step();
        var invented = bot.target;
        Assert.True(bot.goingOnFakeFood);
        var pellet = bench.Pellet(new Vector2(0f, -4f), big: false);
        // The car stands still until the timer gives up the invented point. The medium driver
        // picks the pellet in that same step, where the easy one is left without a target.
        while (bot.target == invented)
            bench.Step();
        Assert.Equal(pellet, bot.target);
        // Giving up doesn't clear the flags; an arrival does. The small pellet therefore pays the
        // big-food score when it is reached.
        Assert.True(bot.goingOnFakeFood);
        int score = bench.Car.score;

        Kills.Arena.Place(bench.Car, pellet, 0f);
        bench.Step();

        Assert.Equal(score + bench.M.Food.bigFoodScore, bench.Car.score);
        Assert.False(bot.goingOnFakeFood || bot.fakeFoodIsBig);
    }
}
