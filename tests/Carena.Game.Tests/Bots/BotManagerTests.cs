/*
 * Checks the decisions that drivers of different levels share: the level draw, random headings,
 * the choice and invention of food targets, the probe for cars ahead and the angle of the car.
 * Each test builds its own BotBench, which hides the food and parks the other cars, so what a bot
 * can find nearby is what the test puts there. The driver is then asked directly, without a
 * physics step, and its result and remembered state are compared. Vector3.Zero stands for no
 * target or no wish, which is why several tests place the car away from the origin.
 */
using System.Numerics;

namespace Carena.Game.Tests.Bots;

public sealed class BotManagerTests
{
    /// <summary>
    /// With a passive chance of 0.3 and a hard chance of 0.2, draws below 0.3 give Passive and
    /// draws above 1 - 0.2 = 0.8 give Medium. Both edges, 0.3 and 0.8, still belong to Easy.
    /// </summary>
    [Theory]
    [InlineData(0.25f, BotLevel.Passive, typeof(PassiveBot))]
    [InlineData(0.85f, BotLevel.Medium, typeof(MediumBot))]
    [InlineData(0.5f, BotLevel.Easy, typeof(EasyBot))]
    [InlineData(0.3f, BotLevel.Easy, typeof(EasyBot))]
    [InlineData(0.8f, BotLevel.Easy, typeof(EasyBot))]
    [InlineData(1f, BotLevel.Medium, typeof(MediumBot))]
    public void The_level_draw_follows_the_passive_and_hard_chances(float r, BotLevel level, Type driver)
    {
        using var bench = new BotBench(BotLevel.Easy, Vector3.Zero, adjust: c =>
        {
            c.BotVars.passiveBotsChance = 0.3f;
            c.BotVars.hardBotsChance = 0.2f;
        });

        // The draw is passed in as r, so the result doesn't depend on the world's random numbers.
        var bot = BotManager.getRandomBot(bench.Car, r);

        Assert.Equal(level, bot.level);
        Assert.IsType(driver, bot);
        Assert.Same(bench.Car, bot.player);
    }

    /// <summary>
    /// The level asked for is kept on the bot even when another level's driver is used, so the type
    /// of a bot can't be deduced from its level.
    /// </summary>
    [Theory]
    [InlineData(BotLevel.Hard, typeof(MediumBot))]
    [InlineData((BotLevel)7, typeof(PassiveBot))]
    public void Hard_drives_as_medium_and_unknown_levels_as_passive(BotLevel level, Type driver)
    {
        using var bench = new BotBench(BotLevel.Easy, Vector3.Zero);
        var bot = BotManager.getBot(level, bench.Car);
        Assert.IsType(driver, bot);
        Assert.Equal(level, bot.level);
    }

    /// <summary>
    /// The rows give the car's position and the sign a heading must have on each axis, with 0 for a
    /// free axis. At y = -135 the heading already has to point up, while at x = 134 both signs
    /// still occur. In the corner both axes are bound at once.
    /// </summary>
    [Theory]
    [InlineData(140f, 0f, -1, 0)]
    [InlineData(-140f, 0f, 1, 0)]
    [InlineData(0f, 136f, 0, -1)]
    [InlineData(0f, -135f, 0, 1)]
    [InlineData(140f, -140f, -1, 1)]
    [InlineData(134f, 0f, 0, 0)]
    public void Random_headings_never_point_further_out_beyond_nine_tenths_of_the_arena(
        float x, float y, int xSign, int ySign)
    {
        using var bench = new BotBench(BotLevel.Passive, new Vector3(x, y, 0f));
        // The signs from 300 draws are collected so that a free axis must show both directions,
        // not merely avoid a wrong one.
        var seenX = new HashSet<int>();
        var seenY = new HashSet<int>();
        for (int i = 0; i < 300; i++)
        {
            var d = bench.Bot.GetRandomDirection();
            Assert.Equal(0f, d.Z);
            Assert.InRange(d.Length(), 0.9999f, 1.0001f);
            seenX.Add(Math.Sign(d.X));
            seenY.Add(Math.Sign(d.Y));
        }
        // An exact zero component has no direction and is dropped. Sorting makes the comparison
        // independent of which sign was drawn first.
        Assert.Equal(xSign == 0 ? [-1, 1] : new[] { xSign }, seenX.Where(s => s != 0).Order());
        Assert.Equal(ySign == 0 ? [-1, 1] : new[] { ySign }, seenY.Where(s => s != 0).Order());
    }

    /// <summary>
    /// In the first row a big pellet 4 units away beats small ones at 1 and 2. In the third, the
    /// big one at 2.5 beats the big one at 3 and the small one at 2. In the fourth, the big pellet
    /// is remembered, so the choice falls to the nearest small one.
    /// </summary>
    public static TheoryData<(float, float, bool)[], int[], int> FoodCases => new()
    {
        // pellets (x, y, big), indexes of pellets already in the old targets, index chosen (-1: none)
        { [(1f, 0f, false), (0f, 2f, false), (-4f, 0f, true)], [], 2 },
        { [(1f, 0f, false), (0f, -2f, false)], [], 0 },
        { [(0f, 3f, true), (2f, 0f, false), (0f, -2.5f, true)], [], 2 },
        { [(1f, 0f, false), (0f, 2f, false), (-4f, 0f, true)], [2], 0 },
        { [(1f, 0f, false), (-3f, 0f, true)], [0, 1], -1 },
    };

    [Theory]
    [MemberData(nameof(FoodCases))]
    public void Big_food_wins_over_nearer_small_food_and_old_targets_are_never_chosen_again(
        (float, float, bool)[] pellets, int[] old, int chosen)
    {
        using var bench = new BotBench(BotLevel.Easy, new Vector3(10f, 10f, 0f));
        var positions = pellets.Select(p => bench.Pellet(new Vector2(p.Item1, p.Item2), p.Item3)).ToArray();
        foreach (int i in old)
            bench.Bot.oldFoodTargets.Add(positions[i]);

        var target = bench.Bot.GetNewFoodTarget(5f);

        // When every pellet in range is remembered, the search returns no target and invents none.
        // Invention is for a range without food.
        Assert.Equal(chosen < 0 ? Vector3.Zero : positions[chosen], target);
        Assert.False(bench.Bot.goingOnFakeFood);
    }

    /// <summary>
    /// Old targets are matched by position, not by object: the second pellet is a new object, yet
    /// it is passed over for a smaller and more distant one.
    /// </summary>
    [Fact]
    public void A_new_item_landing_exactly_on_a_remembered_spot_is_skipped()
    {
        using var bench = new BotBench(BotLevel.Easy, new Vector3(10f, 10f, 0f));
        var spot = bench.Pellet(new Vector2(1f, 1f), big: true);
        bench.Bot.oldFoodTargets.Add(spot);
        var again = bench.Pellet(new Vector2(1f, 1f), big: true);
        var other = bench.Pellet(new Vector2(-3f, 0f), big: false);

        Assert.Equal(spot, again);
        Assert.Equal(other, bench.Bot.GetNewFoodTarget(5f));
    }

    /// <summary>
    /// With a chance of 0.3, 400 draws should give about 120 big targets; the limits 0.22 and 0.38
    /// allow 88 to 152. A chance of 0 still gives big targets for Medium, so that driver doesn't
    /// depend on the setting.
    /// </summary>
    [Theory]
    [InlineData(BotLevel.Easy, 0f, 0f, 0f)]
    [InlineData(BotLevel.Easy, 0.3f, 0.22f, 0.38f)]
    [InlineData(BotLevel.Medium, 0f, 1f, 1f)]
    public void With_no_food_in_range_an_invented_target_is_big_by_chance_for_easy_bots_and_always_for_medium(
        BotLevel level, float bigFoodChance, float low, float high)
    {
        using var bench = new BotBench(level, new Vector3(-20f, 30f, 0f), adjust: c => c.BigFoodChance = bigFoodChance);
        var car = bench.Car.transform.Position;
        int big = 0;
        const int draws = 400;
        for (int i = 0; i < draws; i++)
        {
            // Cleared before each search, so the check below proves that this call set the flag.
            bench.Bot.goingOnFakeFood = false;
            var target = bench.Bot.GetNewFoodTarget(4f);
            Assert.True(bench.Bot.goingOnFakeFood);
            // For a range of 4 the invented point lies 2 to 6 units from the car, so it may be
            // farther away than the search reaches.
            Assert.InRange(Vector3.Distance(car, target), 2f - 1e-4f, 6f + 1e-4f);
            Assert.Equal(0f, target.Z);
            if (bench.Bot.fakeFoodIsBig)
                big++;
        }
        Assert.InRange(big / (float)draws, low, high);
    }

    [Fact]
    public void An_invented_target_near_a_wall_is_clamped_into_the_arena_with_the_same_draws()
    {
        // A car in the corner with nothing in range: about three draws in four would point outside the walls.
        using var corner = new BotBench(BotLevel.Easy, new Vector3(148f, -149f, 0f));
        using var middle = new BotBench(BotLevel.Easy, Vector3.Zero);
        float bounds = corner.M.Gm.mapBounds;
        // Building the two matches may use up random numbers, so both streams restart from the
        // same seed. An extra draw in the corner would put them out of step and break the
        // comparisons.
        corner.M.World.Random.Reset(77);
        middle.M.World.Random.Reset(77);
        int clamped = 0;
        for (int i = 0; i < 200; i++)
        {
            // Two worlds are alive at once, so each is made current before its own bot is asked.
            corner.M.World.MakeCurrent();
            var target = corner.Bot.GetNewFoodTarget(4f);
            Assert.InRange(target.X, -bounds, bounds);
            Assert.InRange(target.Y, -bounds, bounds);
            // The same random numbers are drawn as in the middle of the arena, where nothing is clamped.
            middle.M.World.MakeCurrent();
            // The middle car stands at the origin, so its target is a plain offset. Adding the
            // corner car's position gives the point before clamping.
            var free = middle.Bot.GetNewFoodTarget(4f) + new Vector3(148f, -149f, 0f);
            Assert.Equal(Math.Clamp(free.X, -bounds, bounds), target.X, 3);
            Assert.Equal(Math.Clamp(free.Y, -bounds, bounds), target.Y, 3);
            if (free.X > bounds || free.Y < -bounds)
                clamped++;
        }
        // Guards against a run in which hardly any point crossed a wall and the clamp went
        // untested.
        Assert.True(clamped > 100, $"only {clamped} targets reached past the walls");
    }

    /// <summary>
    /// The bot faces +y. A car 3 units ahead with heading 0 shows its body first, and one turned by
    /// 180 shows its bumper. A car 9 units ahead is beyond the probe's 5, and one 3 units to the
    /// side is off its line.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0f, RayCastHitLayer.Player)]
    [InlineData(0f, 3f, 180f, RayCastHitLayer.Bumper)]
    [InlineData(0f, 9f, 0f, RayCastHitLayer.None)]
    [InlineData(3f, 0f, 0f, RayCastHitLayer.None)]
    public void The_forward_probe_sees_other_cars_bodies_and_bumpers_within_its_length(
        float x, float y, float otherHeading, RayCastHitLayer expected)
    {
        using var bench = new BotBench(BotLevel.Medium, new Vector3(40f, -20f, 0f));
        Kills.Arena.Place(bench.Other, bench.Car.transform.Position + new Vector3(x, y, 0f), otherHeading);

        var hit = bench.Bot.FireRayCast(5f, bench.Bot.getCarAngle(), out var go);

        Assert.Equal(expected, hit);
        var seen = expected switch
        {
            RayCastHitLayer.Player => bench.Other.obj,
            RayCastHitLayer.Bumper => bench.Other.bumper,
            _ => null,
        };
        Assert.Same(seen, go);
    }

    /// <summary>
    /// The angles are added to the car's heading of 30, so the probe leaves forwards, backwards and
    /// sideways. With the other cars parked far off, a hit could come only from the bot's own
    /// colliders.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(90f)]
    public void The_probe_ignores_the_cars_own_bumper_and_body(float angle)
    {
        using var bench = new BotBench(BotLevel.Medium, new Vector3(40f, -20f, 0f), heading: 30f);

        Assert.Equal(RayCastHitLayer.None, bench.Bot.FireRayCast(5f, 30f + angle, out var go));
        Assert.Null(go);
    }

    [Fact]
    public void A_body_straight_ahead_becomes_the_prey_and_is_charged_with_a_boost_but_a_bumper_is_ignored()
    {
        using var bench = new BotBench(BotLevel.Medium, new Vector3(40f, -20f, 0f), heading: 90f);
        var car = bench.Car.transform.Position;
        Kills.Arena.Place(bench.Other, car + new Vector3(-3f, 0.2f, 0f), 0f);

        var v = bench.Bot.CheckSurvive(5f);

        // The prey stands slightly off the line, so the wish, about (-0.998, 0.067), is aimed at
        // the prey and differs from the car's own heading of (-1, 0). The Z of 1 asks for a boost.
        var d = Vector3.Normalize(bench.Other.transform.Position - car);
        Assert.Equal(new Vector3(d.X, d.Y, 1f), v);
        Assert.Same(bench.Other, bench.Bot.enemyTarget);

        // Without this the remembered prey could answer the second check instead of the probe.
        bench.Bot.resetEnemyTarget();
        // At heading 270 the other car faces the bot, so its bumper is what the probe meets first.
        Kills.Arena.Place(bench.Other, car + new Vector3(-3f, 0f, 0f), 270f);
        Assert.Equal(Vector3.Zero, bench.Bot.CheckSurvive(5f));
        Assert.Null(bench.Bot.enemyTarget);
    }

    /// <summary>
    /// Whole turns are added or removed: -90 + 360 = 270 and 450 - 360 = 90.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-90f, 270f)]
    [InlineData(180f, 180f)]
    [InlineData(450f, 90f)]
    public void The_car_angle_lies_in_zero_to_three_hundred_sixty(float rotation, float angle)
    {
        using var bench = new BotBench(BotLevel.Passive, Vector3.Zero, heading: rotation);
        Assert.Equal(angle, bench.Bot.getCarAngle(), 3);
    }
}
