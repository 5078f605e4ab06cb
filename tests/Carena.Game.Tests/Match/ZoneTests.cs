/*
 * Tests how the arena's zone grid follows a position: which zones are active, which food is shown,
 * hidden or culled, and which zone holds a point. Most steps call UpdateActiveZone directly with a
 * zone centre; the last test lets a driving car trigger it. The classic arena of the fixture is
 * used throughout, 300 units wide in 6 by 6 zones, so a zone is 50 units wide and the grid starts
 * at -150.
 */
using System.Numerics;

namespace Carena.Game.Tests.Match;

public class ZoneTests
{
    // 100 items over 36 zones: the reference amount per zone is 1.
    private static MatchFixture Small() => new(5, MatchFixture.Classic(c => c.NbOfFood = 100));

    /// <summary>
    /// Zone (0, 0) has its centre at -150 + 50 * 0.5 = -125 on both axes.
    /// </summary>
    private static Vector3 Centre(ZoneManager zm, int i, int j) =>
        new(-zm.mapSize / 2f + zm.zoneSize * (i + 0.5f), -zm.mapSize / 2f + zm.zoneSize * (j + 0.5f), 0f);

    [Fact]
    public void A_car_in_a_corner_zone_shows_only_the_four_zones_around_it()
    {
        using var m = Small();
        m.Zones.UpdateActiveZone(Centre(m.Zones, 0, 0));

        for (int i = 0; i < 6; i++)
            for (int j = 0; j < 6; j++)
                Assert.Equal(i <= 1 && j <= 1, m.Food.activeZones[i, j]);
        // The zone object is active for the occupied zone but not for its neighbour (1, 1),
        // although activeZones is true for both.
        Assert.True(m.Zones.zones[0, 0].ActiveSelf);
        Assert.False(m.Zones.zones[1, 1].ActiveSelf);
        Assert.Equal(new Vector2(-m.Zones.mapSize / 2f), m.Zones.activeBotLeftPosition);
        Assert.True(m.Zones.isInZoneRange(Centre(m.Zones, 1, 1)));
        Assert.False(m.Zones.isInZoneRange(Centre(m.Zones, 2, 0)));
        foreach (var item in m.Food.active[3, 3])
            Assert.False(item.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A share of 0.2 takes 4 of 20 items and 2 of 10. Of 3 items it would be 0.6, and nothing is
    /// culled.
    /// </summary>
    [Theory]
    [InlineData(20, 4)]
    [InlineData(10, 2)]
    [InlineData(3, 0)]
    [InlineData(2, 0)]
    public void A_zone_shown_again_loses_its_oldest_items_when_it_holds_much_more_than_the_average(int held, int culled)
    {
        // A fifth of the zone is culled here, whatever share the shipped tuning plays.
        using var m = new MatchFixture(5, MatchFixture.Classic(c =>
        {
            c.NbOfFood = 100;
            c.GameVars.percentageOfFoodToDestroyInInactiveZone = 0.2f;
        }));
        Assert.Equal(1, m.Zones.averageFoodPerZone);
        var far = Centre(m.Zones, 5, 5);
        var zone = Centre(m.Zones, 1, 1);
        // The view must leave zone (1, 1) first, because culling happens when a hidden zone is
        // shown again.
        m.Zones.UpdateActiveZone(far);
        var list = m.Food.active[1, 1];
        foreach (var f in list)
            m.World.DestroyImmediate(f.SceneObject);
        list.Clear();
        for (int k = 0; k < held; k++)
            m.Food.SpawnFood(zone, -1);
        // Culling shortens the live list, so a copy in spawn order, oldest first, is kept to check
        // every item's fate.
        var items = new List<Food>(list);

        m.Zones.UpdateActiveZone(zone);
        m.Frames(1);

        Assert.Equal(held - culled, list.Count);
        for (int k = 0; k < held; k++)
        {
            if (k < culled)
                Assert.True(items[k].SceneObject.IsDestroyed);
            else
                Assert.True(items[k].SceneObject.ActiveInHierarchy);
        }

        // Hidden again: nothing is destroyed, everything is hidden.
        m.Zones.UpdateActiveZone(far);
        m.Frames(1);
        Assert.Equal(held - culled, list.Count);
        Assert.All(list, f => Assert.False(f.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The index is (position + 150) / 50 rounded down: -1 gives 2.98 and so 2, and 0 on a border
    /// belongs to the higher zone. The far edge at 150 would give 6 and is held at 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 3, 3)]
    [InlineData(-150f, -150f, 0, 0)]
    [InlineData(150f, 150f, 5, 5)]
    [InlineData(-1f, 60f, 2, 4)]
    public void Every_arena_position_falls_in_a_zone_of_the_grid(float x, float y, int zx, int zy)
    {
        using var m = Small();
        Assert.Equal(new Vector2(zx, zy), m.Zones.getZoneContaining(new Vector3(x, y, 0f)));
    }

    [Fact]
    public void The_human_cars_detector_recentres_the_zones_when_it_crosses_into_another_zone()
    {
        using var m = Small();
        var car = m.Play();
        // Put the car just below a zone border heading up, and let it cross.
        var border = Centre(m.Zones, 2, 2) + new Vector3(0f, m.Zones.zoneSize / 2f - 0.5f, 0f);
        car.transform.Position = border;
        car.carDirection = Vector3.UnitY;
        // Centring on the start zone (2, 2) by hand means that the later index (2, 3) can come
        // only from the car's own crossing at y 0, half a unit ahead.
        m.Zones.UpdateActiveZone(border);
        m.Frames(2);

        m.Seconds(1);

        Assert.Equal(new Vector2(2, 3), m.Zones.activeZoneIndex);
    }
}
