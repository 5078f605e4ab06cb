/*
 * Follows a food target of the easy driver from its choice to an arrival or a give-up, and checks
 * the timer and the list of old targets along the way. The bench's car doesn't move by itself, so
 * a test makes an arrival by placing the car on the target and a give-up by letting steps pass.
 */
using System.Numerics;

namespace Carena.Game.Tests.Bots;

public sealed class EasyBotTests
{
    private static readonly Vector3 Start = new(-30f, 40f, 0f);

    /// <summary>
    /// The condition is tested before each step, so the count includes the step that made it true.
    /// If it never holds, the limit is returned and the caller's comparison fails instead of the
    /// test hanging.
    /// </summary>
    private static int StepsUntil(BotBench bench, Func<bool> done, int limit = 1000)
    {
        int steps = 0;
        while (!done() && steps < limit)
        {
            bench.Step();
            steps++;
        }
        return steps;
    }

    // How many 0.02 s steps a timer starting at `from` takes to reach `to`, summed the way the driver sums.
    private static int StepsToReach(float from, float to)
    {
        // Repeated float addition carries rounding errors that a division wouldn't show, and those
        // can shift the result by one step.
        int n = 0;
        for (float t = from; t < to; t += 0.02f)
            n++;
        return n;
    }

    [Fact]
    public void A_bot_that_reaches_its_target_searches_again_in_the_same_step()
    {
        using var bench = new BotBench(BotLevel.Easy, Start);
        var bot = bench.Driver<EasyBot>();
        var reached = bench.Pellet(new Vector2(0.1f, 0f), big: true);
        var next = bench.Pellet(new Vector2(0f, 3f), big: false);
        // The target is set by hand 0.1 units from the car, close enough to count as reached.
        // Being remembered at once, it loses the new search although it is bigger and nearer than
        // the next pellet.
        bot.target = reached;

        var heading = bench.Step();

        Assert.Equal([reached], bot.oldFoodTargets);
        Assert.Equal(next, bot.target);
        Assert.Equal(bot.delayBeforeRescan, bot.currentDelay);
        Assert.Equal(Vector3.Normalize(next - bench.Car.transform.Position), heading);
    }

    [Fact]
    public void An_unreachable_target_is_given_up_at_the_time_to_fill_and_never_chosen_again()
    {
        using var bench = new BotBench(BotLevel.Easy, Start);
        var bot = bench.Driver<EasyBot>();
        var far = bench.Pellet(new Vector2(0f, 4f), big: true);
        // Starting at the rescan delay makes the first step search immediately.
        bot.currentDelay = bot.delayBeforeRescan;

        Assert.Equal(Vector3.Normalize(far - Start), bench.Step());
        Assert.Equal(far, bot.target);
        // The car stands still, so the target is never reached: the timer runs on from the rescan delay.
        int steps = StepsUntil(bench, () => bot.target != far);
        Assert.Equal(StepsToReach(bot.delayBeforeRescan, bot.timeToFillObjective), steps);
        Assert.Equal([far], bot.oldFoodTargets);
        // The step that gives up leaves the bot without a target; it doesn't search again in that
        // step.
        Assert.Equal(Vector3.Zero, bot.target);

        for (int i = 0; i < 300; i++)
        {
            bench.Step();
            Assert.NotEqual(far, bot.target);
        }
    }

    [Fact]
    public void A_give_up_counts_from_zero_after_a_wander_and_trims_only_the_first_old_target()
    {
        using var bench = new BotBench(BotLevel.Easy, Start);
        var bot = bench.Driver<EasyBot>();
        Vector3[] old = [new(1f, 1f, 0f), new(2f, 2f, 0f), new(3f, 3f, 0f), new(4f, 4f, 0f)];
        bot.oldFoodTargets.AddRange(old);
        // The point is 50 units away and the car stands still, so no arrival can end the wait
        // early.
        var target = Start + new Vector3(50f, 0f, 0f);
        bot.target = target;
        bot.currentDelay = 0f;

        int steps = StepsUntil(bench, () => bot.target != target);

        Assert.Equal(StepsToReach(0f, bot.timeToFillObjective), steps);
        // The list had four entries and the given-up target joins them, but a single entry, the
        // oldest, goes. The length therefore stays at four rather than dropping to three.
        Assert.Equal([old[1], old[2], old[3], target], bot.oldFoodTargets);
        Assert.Equal(0f, bot.currentDelay);
    }

    [Fact]
    public void With_nothing_in_range_the_bot_drives_to_invented_points_without_scoring_them()
    {
        using var bench = new BotBench(BotLevel.Easy, Start);
        var bot = bench.Driver<EasyBot>();
        int score = bench.Car.score;

        var heading = bench.Step();
        var invented = bot.target;
        Assert.NotEqual(Vector3.Zero, invented);
        Assert.True(bot.goingOnFakeFood);
        Assert.Equal(Vector3.Normalize(invented - Start), heading);
        Assert.Equal(0f, heading.Z);

        Kills.Arena.Place(bench.Car, invented, 0f);
        bench.Step();
        // Arriving at an invented point is remembered like a real one, but the easy driver adds no
        // score for it.
        Assert.Equal(score, bench.Car.score);
        Assert.Equal([invented], bot.oldFoodTargets);
    }

    [Fact]
    public void Arrivals_in_a_row_let_the_old_targets_grow_past_three()
    {
        using var bench = new BotBench(BotLevel.Easy, Start);
        var bot = bench.Driver<EasyBot>();
        for (int i = 0; i < 5; i++)
        {
            bench.Step();
            Kills.Arena.Place(bench.Car, bot.target, 0f);
        }
        // Each arrival is noticed by the step after the car was placed, so the fifth needs this
        // extra step. Arrivals don't trim the list, unlike a give-up.
        bench.Step();
        Assert.Equal(5, bot.oldFoodTargets.Count);
    }
}
