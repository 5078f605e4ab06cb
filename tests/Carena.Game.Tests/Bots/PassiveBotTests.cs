/*
 * Checks that the passive driver draws a heading at once, keeps it for its random delay and then
 * draws another that doesn't point at the nearby right wall.
 */
using System.Numerics;

namespace Carena.Game.Tests.Bots;

public sealed class PassiveBotTests
{
    [Fact]
    public void A_passive_bot_picks_a_heading_at_its_first_step_then_keeps_each_for_one_to_five_seconds()
    {
        using var bench = new BotBench(BotLevel.Passive, new Vector3(140f, 0f, 0f));
        var bot = bench.Driver<PassiveBot>();
        Assert.Equal(Vector3.Zero, bot.currentDirection);

        var heading = bench.Step();
        Assert.NotEqual(Vector3.Zero, heading);
        Assert.Equal(heading, bot.currentDirection);

        for (int change = 0; change < 6; change++)
        {
            float delay = bot.currentDelay;
            Assert.InRange(delay, 1f, 5f);
            // Starts at 1 to count the step that changes the heading. For a delay of 1.01 s, 50
            // steps keep it and the 51st, at 1.02 s, changes it.
            int steps = 1;
            for (var next = bench.Step(); next == heading && steps < 400; next = bench.Step())
                steps++;
            // The heading holds while its time is below the delay and changes at the first step that reaches it.
            Assert.InRange(steps * 0.02f, delay - 1e-3f, delay + 0.02f + 1e-3f);
            heading = bot.currentDirection;
            Assert.True(heading.X <= 0f, "a heading near the right edge points outward");
            Assert.Equal(Vector3.Zero, heading with { X = 0f, Y = 0f });
        }
    }
}
