/*
 * Checks when achievements unlock cars, from the statistics of saved runs or from one-time event
 * flags, and how the shop then shows it. Most tests build a match over a tiny catalogue, save
 * made-up run statistics through SaveManager, and call updateAllAchievements to have the cars
 * checked. One-time achievements rest on stored flags instead, so their tests count writes or
 * carry a store over to a second match. The last test plays a real run with the shipped catalogue
 * and follows it into the shop.
 */
using Carena.Engine.Services;
using Korrin.Module.Cache;

namespace Carena.Game.Tests.Frontend;

public sealed class AchievementTests
{
    /// <summary>
    /// Only kills and time matter to the achievements here; the other statistics are small fixed
    /// values.
    /// </summary>
    private static SessionStats Run(int kills = 0, float time = 10f) => new(time, 5, 5, 5, kills, 5, 0f, 0);

    /// <summary>
    /// Five runs of one kill add up to 5 for Total, but the best single run has 1, so InGame stays
    /// locked. The later run of 5 kills meets both.
    /// </summary>
    [Theory]
    [InlineData(AchievementType.InGame, false)]
    [InlineData(AchievementType.Total, true)]
    public void Five_runs_of_one_kill_meet_a_total_of_five_but_not_five_in_one_run(AchievementType type, bool met)
    {
        using var m = Catalogue.Match([Catalogue.Free("Pebble"), Catalogue.Earned("Brute", type, AchievementCategory.Kills, 5)]);
        var car = Catalogue.Car(m, "Brute");
        for (int i = 0; i < 5; i++)
            SaveManager.Instance!.SaveLastStats(Run(kills: 1));
        m.Gm.shopManager.updateAllAchievements();
        Assert.Equal(met, car.isUnlocked());

        SaveManager.Instance!.SaveLastStats(Run(kills: 5));
        m.Gm.shopManager.updateAllAchievements();
        Assert.True(car.isUnlocked());
        Assert.NotSame(car, m.Gm.shopManager.playersCar); // an achievement unlocks without selecting
    }

    [Fact]
    public void A_car_unlocked_by_a_run_puts_the_new_cars_dot_on_the_cars_button_until_the_catalogue_shows_it()
    {
        using var m = Catalogue.Match([Catalogue.Free("Pebble"), Catalogue.Earned("Brute", AchievementType.InGame, AchievementCategory.Kills, 1)]);
        var marker = m.Gm.uiManager.shopNewMarker!;
        // A car that is free from the start must not count as new.
        Assert.False(marker.ActiveSelf);

        SaveManager.Instance!.SaveLastStats(Run(kills: 1));
        m.Gm.shopManager.updateAllAchievements();
        Assert.True(Catalogue.Car(m, "Brute").isUnlocked());
        m.Seconds(3.0); // back in the menu after the run
        Assert.True(marker.ActiveSelf, "no new-cars dot after the unlock");

        m.Gm.GoToShop();
        m.Seconds(0.5);
        // Opening the shop clears the dot and the count behind it.
        Assert.False(marker.ActiveSelf);
        Assert.Equal(0, m.Gm.shopManager.newCarsToSee);
    }

    [Fact]
    public void A_time_achievement_shows_its_progress_as_minutes_and_seconds_and_is_met_at_its_amount()
    {
        using var m = Catalogue.Match([Catalogue.Free("Pebble"),
            Catalogue.Earned("Arrow", AchievementType.InGame, AchievementCategory.Time, 120)]);
        var car = Catalogue.Car(m, "Arrow");
        SaveManager.Instance!.SaveLastStats(Run(time: 90.7f));
        m.Gm.shopManager.updateAllAchievements();

        Assert.False(car.isUnlocked());
        // 90.7 s counts as 90 whole seconds, shown as 01:30; the amount of 120 reads 02:00.
        Assert.Equal("01:30 / 02:00", Catalogue.Text(car, "ProgressChallenge", "ProgressText"));
        var bar = Tools.getChildWithName(Tools.getChildWithName(car.GetButton("ProgressChallenge")!, "ProgressBG")!, "Bar")!;
        // The bar uses the whole seconds too: 90 / 120 = 0.75, where 90.7 / 120 would give 0.7558
        // and fail at four decimals.
        Assert.Equal(90f / 120f, bar.GetComponent<Engine.UI.Image>()!.FillAmount, 4);

        // Exactly the amount is enough; it need not be exceeded.
        SaveManager.Instance.SaveLastStats(Run(time: 120f));
        m.Gm.shopManager.updateAllAchievements();
        Assert.True(car.isUnlocked());
        // The catalogue opens on the car it unlocked.
        m.Gm.GoToShop();
        // Pages count from zero, so page 1 is Arrow, the second car of the catalogue.
        Assert.Equal(1, m.Gm.uiManager.shopScrollView!.CurrentPage);
    }

    /// <summary>
    /// 7 of 5 would be 1.4 and is cut to 1; 2 of 8 gives 0.25.
    /// </summary>
    [Theory]
    [InlineData(7, 5, 1f)]
    [InlineData(0, 5, 0f)]
    [InlineData(2, 8, 0.25f)]
    public void The_share_of_progress_is_clamped_to_one(int progress, int amount, float share)
    {
        var a = new Achievement { amount = amount, type = AchievementType.InGame, category = AchievementCategory.Kills };
        Assert.Equal(share, a.getPercentageOfProgression(progress));
    }

    [Fact]
    public void Authoring_makes_amounts_at_least_one_and_one_time_achievements_count_no_statistic()
    {
        // Validate returns the achievement, so it can be chained. An amount of 0 becomes 1, and
        // the Once type drops its Time category.
        var zero = new Achievement { amount = 0, category = AchievementCategory.Kills }.Validate();
        var once = new Achievement { amount = 3, type = AchievementType.Once, category = AchievementCategory.Time }.Validate();
        Assert.Equal(1, zero.amount);
        Assert.Equal(AchievementCategory.None, once.category);
        // The score category has no statistic: it never completes.
        var score = new Achievement { amount = 1, category = AchievementCategory.Score };
        using var m = new MatchFixture(5, c => c.NbOfFood = 0);
        // The run scores 500, so a progress of 0 shows that the score is not read at all.
        SaveManager.Instance!.SaveLastStats(new SessionStats(10f, 500, 500, 500, 0, 5, 0f, 0));
        Assert.Equal(0, score.getProgress());
    }

    [Fact]
    public void Marking_a_one_time_event_twice_writes_it_once_and_checks_the_cars_once()
    {
        var store = new CountingStore();
        var cars = new[] { Catalogue.Free("Pebble"),
            Catalogue.Earned("Shuttle", AchievementType.Once, AchievementCategory.None, 1, OneTimeAchievementKey.FirstGame) };
        using var m = new MatchFixture(5, c =>
        {
            c.NbOfFood = 0;
            c.Catalogue = [.. cars];
        }, settings: store);
        m.Frames(1);
        var car = Catalogue.Car(m, "Shuttle");
        // Taken as a baseline, since the animator may have been triggered before; only the
        // difference counts below.
        int animations = car.animator!.TriggerCount(ShopCar.UnlockTrigger);

        // Both marks fall before the next frame, so the second must be dropped by the marking
        // itself or by what that frame does.
        Achievement.markAchivementKey(OneTimeAchievementKey.FirstGame);
        Achievement.markAchivementKey(OneTimeAchievementKey.FirstGame);
        m.Frames(1);

        Assert.True(car.isUnlocked());
        Assert.Equal(1, store.Writes("TQRA_FirstGame"));
        Assert.Equal(animations + 1, car.animator.TriggerCount(ShopCar.UnlockTrigger));
    }

    [Fact]
    public void A_one_time_flag_set_in_an_earlier_start_is_met_at_the_first_check()
    {
        var store = new MemoryStoredSettings();
        // This match only leaves the flag behind: the frame after CacheValue carries it into the
        // store that the next match reads.
        using (var m = new MatchFixture(5, c => c.NbOfFood = 0, store: store))
        {
            DataCache.CacheValue(1, "TQRA_FirstPlace");
            m.Frames(1);
        }
        using var again = Catalogue.Match([Catalogue.Free("Pebble"),
            Catalogue.Earned("Titan", AchievementType.Once, AchievementCategory.None, 1, OneTimeAchievementKey.FirstPlace)],
            store: store, playedBefore: false);
        var car = Catalogue.Car(again, "Titan");
        // The stored flag alone does not unlock the car; the check that follows does.
        Assert.False(car.isUnlocked());
        again.Gm.shopManager.updateAllAchievements();
        Assert.True(car.isUnlocked());
    }

    [Fact]
    public void The_first_run_unlocks_its_car_and_ends_in_the_catalogue_on_that_car()
    {
        // Uses the shipped catalogue, so index 4 and the SHUTTLE notice depend on the content
        // folder. The two asserts on the car fail first if its order changes.
        using var m = new MatchFixture(5, c =>
        {
            c.NbOfFood = 0;
            c.Catalogue = MatchContent.Load(Path.Combine(Repo.Root, "content")).Catalogue;
        });
        m.Frames(1);
        var first = m.Gm.shopManager.shopCars[4];
        Assert.Equal(UnlockType.Achievement, first.unlockType);
        Assert.Equal(OneTimeAchievementKey.FirstGame, first.achievement!.oneTimeAchievementKey);
        var me = m.Play();
        // Removing the human ends the run, and the car is unlocked at once, before another frame.
        m.Room.removePlayer(me);
        Assert.True(first.isUnlocked());
        // The shop opens only after a delay, so the status is read once that has passed.
        m.Seconds(2.2);

        Assert.Equal(GameStatus.Shop, m.Gm.gameStatus);
        Assert.Equal(4, m.Gm.uiManager.shopScrollView!.CurrentPage);
        Assert.Contains("SHUTTLE", m.Gm.uiManager.NewCarNotice!.Content);
    }
}
