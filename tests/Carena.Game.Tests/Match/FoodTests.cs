/*
 * Tests the life of food items: dropped by dead cars, drifting to a target, eaten and reused. The
 * spawner keeps placed items in a grid of lists, one list per zone, and spare ones in the inactive
 * pool; SpawnFood fills the grid and Eat takes items out of it. Tests count or snapshot the grid
 * before an action and compare afterwards. The active zone matters too, since a drop into a hidden
 * zone skips the drift. The last tests follow food into a car's score and run statistics.
 */
using System.Numerics;

namespace Carena.Game.Tests.Match;

public class FoodTests
{
    private static MatchFixture Small(int food = 200) => new(3, MatchFixture.Classic(c => c.NbOfFood = food));

    /// <summary>
    /// Sums the lists of the zones, so items in hidden zones count too, while pooled ones do not.
    /// </summary>
    private static int Placed(FoodSpawner spawner)
    {
        int n = 0;
        foreach (var list in spawner.active)
            n += list.Count;
        return n;
    }

    private static List<Food> PlacedItems(FoodSpawner spawner)
    {
        var all = new List<Food>();
        foreach (var list in spawner.active)
            all.AddRange(list);
        return all;
    }

    /// <summary>
    /// Scores 0 and 55 both give 6 items and 10000 gives just 21, so the amount does not grow in
    /// proportion to the score.
    /// </summary>
    [Theory]
    [InlineData(0, 6)]
    [InlineData(55, 6)]
    [InlineData(75, 8)]
    [InlineData(10000, 21)]
    public void A_dead_car_leaves_big_food_by_its_score(int score, int expected)
    {
        using var m = Small();
        var car = m.Bots[0];
        car.score = score;
        car.transform.Position = new Vector3(20f, 20f, 0f);
        int placed = Placed(m.Food);
        // Taken before the drop, so that the new items can be told from those already placed.
        var before = new HashSet<Food>(PlacedItems(m.Food));

        car.spawnFoodOnCorpse();

        Assert.Equal(placed + expected, Placed(m.Food));
        var dropped = PlacedItems(m.Food).FindAll(f => !before.Contains(f));
        Assert.Equal(expected, dropped.Count);
        Assert.All(dropped, f =>
        {
            Assert.True(f.isBig);
            Assert.Equal(m.Food.bigFoodScore, f.points);
            Assert.Equal(m.Food.bigFoodScale, f.Transform.LocalScale.X);
        });
    }

    [Fact]
    public void A_drop_drifts_outward_within_its_radius_and_the_mover_leaves_on_arrival()
    {
        using var m = Small();
        // Makes the zone around the origin active, because a drop into a hidden zone gets no
        // mover.
        m.Zones.UpdateActiveZone(Vector3.Zero);
        var at = new Vector3(1f, 1f, 0f);

        m.Food.SpawnFood(at, 1);
        // The newest item is the last in its zone's list.
        var item = m.Food.active[(int)m.Zones.getZoneContaining(at).X, (int)m.Zones.getZoneContaining(at).Y][^1];
        var mover = item.mover!;
        Assert.NotNull(mover);
        Assert.InRange(Vector3.Distance(at, mover.target), 0f, m.Food.foodMovingRadius + 1e-4f);

        // No drift is longer than the radius, so radius divided by speed is the longest travel
        // time, and 0.2 s is margin.
        m.Seconds(m.Food.foodMovingRadius / m.Food.foodMovingSpeed + 0.2);

        Assert.Null(item.mover);
        // A squared distance of 1e-8 is 0.0001 units.
        Assert.True(Vector3.DistanceSquared(item.Transform.Position, mover.target) < 1e-8f);
        Assert.True(mover.IsDestroyed);
    }

    [Fact]
    public void A_drop_at_the_origin_scatters_at_random_without_drift()
    {
        using var m = Small();
        var car = m.Bots[0];
        car.score = 0;
        car.transform.Position = Vector3.Zero;
        var before = new HashSet<Food>(PlacedItems(m.Food));

        car.spawnFoodOnCorpse();

        var dropped = PlacedItems(m.Food).FindAll(f => !before.Contains(f));
        Assert.Equal(6, dropped.Count);
        Assert.All(dropped, f => Assert.Null(f.mover));
        var places = new HashSet<Vector3>(dropped.ConvertAll(f => f.Transform.Position));
        // Six different places for six items show that they did not pile up.
        Assert.Equal(6, places.Count);
        Assert.DoesNotContain(Vector3.Zero, places);
    }

    [Fact]
    public void With_an_empty_pool_a_drop_creates_items_that_are_not_replaced_when_eaten()
    {
        using var m = Small();
        // Each call takes an item from the pool, so the loop ends with the pool empty and the next
        // drop has to create one.
        while (m.Food.inactive.Count > 0)
            m.Food.SpawnFood(Vector3.Zero, -1);
        int placed = Placed(m.Food);

        m.Food.SpawnFood(new Vector3(5f, 5f, 0f), 1);
        var extra = PlacedItems(m.Food).Find(f => !f.isPersistent)!;
        Assert.NotNull(extra);
        Assert.Equal(placed + 1, Placed(m.Food));

        extra.Eat();
        // The frame lets the destruction finish. The created item is gone for good and does not
        // join the pool.
        m.Frames(1);

        Assert.Equal(placed, Placed(m.Food));
        Assert.True(extra.SceneObject.IsDestroyed);
        Assert.Empty(m.Food.inactive);
    }

    [Fact]
    public void A_drop_into_a_hidden_zone_lands_at_its_target_at_once_and_stays_hidden()
    {
        using var m = Small();
        // The active zone is set in the opposite corner, so the zone of the drop is hidden, as the
        // assertion below confirms.
        m.Zones.UpdateActiveZone(new Vector3(-140f, -140f, 0f));
        var at = new Vector3(120f, 120f, 0f);
        var zone = m.Zones.getZoneContaining(at);
        Assert.False(m.Food.activeZones[(int)zone.X, (int)zone.Y]);

        m.Food.SpawnFood(at, 1);

        var item = m.Food.active[(int)zone.X, (int)zone.Y][^1];
        Assert.Null(item.mover);
        Assert.False(item.SceneObject.ActiveSelf);
        Assert.InRange(Vector3.Distance(at, item.Transform.Position), 0f, m.Food.foodMovingRadius + 1e-4f);
    }

    [Fact]
    public void Eating_persistent_food_keeps_the_placed_amount_and_reuses_the_oldest_pooled_item()
    {
        using var m = Small();
        int placed = Placed(m.Food);
        int pooled = m.Food.inactive.Count;
        // The pool works as a queue: the replacement comes from the front and the eaten item goes
        // to the back, so both counts stay as they were.
        var oldest = m.Food.inactive[0];
        var eaten = PlacedItems(m.Food)[0];

        eaten.Eat();

        Assert.Equal(placed, Placed(m.Food));
        Assert.Equal(pooled, m.Food.inactive.Count);
        Assert.Same(eaten, m.Food.inactive[^1]);
        Assert.False(eaten.SceneObject.ActiveSelf);
        Assert.Contains(oldest, PlacedItems(m.Food));
    }

    [Fact]
    public void Driving_over_a_pellet_scores_its_points_for_the_car_and_the_run()
    {
        using var m = new MatchFixture(3, c =>
        {
            c.NbOfFood = 200;
            // With no drift radius the pellet stays where it is dropped, 1.5 units ahead in the
            // car's path.
            c.FoodMovingRadius = 0f;
        });
        var car = m.Play();
        m.WaitOutProtection();
        m.Food.SpawnFood(car.transform.Position + car.carDirection * 1.5f, 1);

        m.Seconds(0.5);

        // At least, not exactly, since the car may also meet some of the 200 random pellets.
        Assert.True(car.score >= m.Food.bigFoodScore);
        Assert.True(car.stats!.foodEaten >= 1);
        Assert.Equal(car.score, car.stats.score);
        Assert.Equal(car.score, car.stats.bestScore);
        Assert.Equal(car.score, car.stats.totalScore);
    }

    [Fact]
    public void A_continued_run_starts_at_the_carried_score_counting_one_more_gain()
    {
        using var m = Small();
        var kept = new SessionStats(12f, 50, 80, 130, 2, 30, 1f, 4) { continued = true };

        // The carried 50 is added to the total once more, 130 + 50 = 180, and food eaten goes from
        // 30 to 31. The score stays 50, and the best stays 80 because 50 does not beat it.
        m.Gm.StartGame(kept);

        var car = m.Human!;
        Assert.Same(kept, car.stats);
        Assert.Equal(50, car.score);
        Assert.Equal(31, kept.foodEaten);
        Assert.Equal(180, kept.totalScore);
        Assert.Equal(80, kept.bestScore);
    }
}
