using System.Numerics;
using Carena.Game.Tests.Kills;
using Korrin.Module.Cache;

namespace Carena.Game.Tests.Match;

/// <summary>The shop's boosts in play: each used once by the next fresh run, Shield's longer starting protection and
/// Magnet's pull during the run's first minute, with their HUD marks.</summary>
public sealed class BoostTests
{
    // An arena of the car alone (no bots, no random pellets), so only the boosts change what happens.
    private static MatchFixture Alone(int seed = 5) => new(seed, c =>
    {
        c.MinPlayers = 0;
        c.MaxPlayers = 0;
        c.NbOfFood = 0;
    });

    private static void Own(string product, int count) => DataCache.CacheValue(count, ShopPurchases.BoostCountKey + product);

    private static void EndRun(MatchFixture m)
    {
        m.Human!.lose();
        m.Frames();
        m.Gm.GoToMenu();
        m.Frames();
    }

    [Fact]
    public void A_shield_keeps_the_run_starting_car_protected_seven_seconds_longer_and_is_used_once()
    {
        using var m = Alone();
        m.MarkPlayedBefore();
        Own("boost_shield", 1);
        float normal = m.Content.PlayerVars.invincibilityDuration;
        var car = m.Play();
        Assert.Equal(0, ShopPurchases.BoostCount("boost_shield"));
        Assert.Equal("SHIELD " + (int)(normal + RunBoosts.ShieldExtraSeconds) + " s", m.Gm.uiManager.BoostMarks!.Shown);
        m.Seconds(normal + 1);
        Assert.False(Arena.IsSolid(car), "solid once the usual protection was over");
        Assert.NotNull(car.obj.GetComponent<InvincibilityHandler>());
        m.Seconds(RunBoosts.ShieldExtraSeconds);
        Assert.True(Arena.IsSolid(car));
        Assert.Null(car.obj.GetComponent<InvincibilityHandler>());
        Assert.Equal("", m.Gm.uiManager.BoostMarks.Shown);

        // None left: the next run has the usual protection.
        EndRun(m);
        var next = m.Play();
        Assert.False(RunBoosts.Of(m.World).Has(BoostKind.Shield));
        m.Seconds(normal + 0.2);
        Assert.True(Arena.IsSolid(next));
        Assert.Empty(m.Errors.Errors);
    }

    // How far a pellet placed beside the car is from it after a while, with or without a Magnet owned.
    private static (float Before, float After, MatchFixture Match) PelletDistance(bool magnet, double seconds)
    {
        var m = Alone();
        m.MarkPlayedBefore();
        if (magnet)
            Own("boost_magnet", 1);
        var car = m.Play();
        m.Frames(2);
        var spawner = m.Gm.foodSpawner;
        // A pellet already at rest (its drop's drift done) 4 units behind the car.
        spawner.SpawnFood(car.transform.Position - 4f * car.carDirection, -1);
        var food = spawner.active.Cast<List<Food>>().SelectMany(l => l).Single();
        if (food.mover is { } drift)
        {
            food.mover = null;
            drift.Enabled = false;
        }
        food.Transform.Position = car.transform.Position - 4f * car.carDirection;
        float before = Vector3.Distance(food.Transform.Position, car.transform.Position);
        m.Seconds(seconds);
        float after = food.SceneObject.ActiveSelf ? Vector3.Distance(food.Transform.Position, car.transform.Position) : 0f;
        return (before, after, m);
    }

    [Fact]
    public void A_magnet_pulls_a_pellet_near_the_car_to_it_for_the_first_minute_and_is_used_once()
    {
        var (before, without, plain) = PelletDistance(magnet: false, 0.3);
        plain.Dispose();
        var (_, with, m) = PelletDistance(magnet: true, 0.3);
        using (m)
        {
            // Without the pull the car drives away from the pellet behind it; with it the pellet follows.
            Assert.True(without > before, $"without a magnet: {before} -> {without}");
            Assert.True(with < without - RunBoosts.MagnetSpeed * 0.2f, $"with a magnet {with}, without {without}");
            Assert.Equal(0, ShopPurchases.BoostCount("boost_magnet"));
            Assert.True(RunBoosts.Of(m.World).PelletsPulled >= 1);
            var pull = m.Human!.obj.GetComponent<MagnetPull>()!;
            Assert.StartsWith("MAGNET ", m.Gm.uiManager.BoostMarks!.Shown, StringComparison.Ordinal);

            // After the first minute nothing is pulled any more, and the mark is gone.
            m.Seconds(RunBoosts.MagnetSeconds);
            Assert.False(pull.IsPulling);
            Assert.Equal("", m.Gm.uiManager.BoostMarks.Shown);
            int pulled = RunBoosts.Of(m.World).PelletsPulled;
            var car = m.Human!;
            m.Gm.foodSpawner.SpawnFood(car.transform.Position - 4f * car.carDirection, -1);
            m.Seconds(1);
            Assert.Equal(pulled, RunBoosts.Of(m.World).PelletsPulled);

            EndRun(m);
            m.Play();
            Assert.Null(m.Human!.obj.GetComponent<MagnetPull>());
            Assert.Empty(m.Errors.Errors);
        }
    }
}
