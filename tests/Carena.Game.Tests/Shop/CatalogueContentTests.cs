/*
 * Checks that MatchContent.Load reads the car catalogue, both the one in the repository and broken
 * ones written by the tests. The shipped catalogue is compared with the shop's products, the car
 * art and the bot names. The broken ones go into a temporary folder, and what the loader reports
 * is collected by Sink into _errors, so a test can tell which entries were refused and why.
 */
using Carena.Engine.Hosting;

namespace Carena.Game.Tests.Frontend;

public sealed class CatalogueContentTests : IDisposable
{
    /// <summary>
    /// The random part gives each test case a folder of its own, so cases cannot see each other's
    /// catalogue file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "carena-cars-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new();
    private readonly List<string> _errors = [];

    public CatalogueContentTests()
    {
        // The loader looks for the catalogue in the "game" subfolder, which must exist first
        // because File.WriteAllText does not create folders.
        Directory.CreateDirectory(Path.Combine(_folder, "game"));
        // The sink writes into this same list, so messages show up in _errors while Load is
        // running.
        _log.AddSink(new Sink(_errors));
    }

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void The_shipped_catalogue_covers_every_unlock_the_game_has_over_the_cars_looks()
    {
        var content = MatchContent.Load(Path.Combine(Repo.Root, "content"), _log);
        var cars = content.Catalogue;
        Assert.Empty(_errors);
        Assert.Equal(UnlockType.None, cars[0].Unlock);
        Assert.True(cars.Count(c => c.Unlock == UnlockType.None) >= 2);
        // Sorted before comparing, so the catalogue may list them in any order, but there must be
        // exactly two rewarded cars, asking for 1 and 3 videos.
        Assert.Equal([1, 3], cars.Where(c => c.Unlock == UnlockType.Rewarded).Select(c => c.RewardedCount).Order());
        Assert.Single(cars, c => c.Unlock == UnlockType.URL);
        // Each car the hub's shop sells is one premium entry of the catalogue, keyed by the product's id.
        using (var shop = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo.Root, "content", "server", "shop.json"))))
        {
            var sold = shop.RootElement.GetProperty("apps").GetProperty("carena").GetProperty("products").EnumerateArray()
                .Where(p => p.GetProperty("category_id").GetString() == "cars")
                .Select(p => p.GetProperty("product_id").GetString()).Order().ToList();
            // Both sides are sorted lists, not sets: a product without a car, a car without a
            // product or an id used twice all fail.
            Assert.Equal(sold, cars.Where(c => c.Unlock == UnlockType.Premium).Select(c => c.PremiumBundleId).Order());
        }
        Assert.Single(cars, c => c.Unlock == UnlockType.PremiumPack);
        var goals = cars.Where(c => c.Achievement is not null).Select(c => c.Achievement!).ToList();
        foreach (var category in (AchievementCategory[])[AchievementCategory.Kills, AchievementCategory.Time,
                     AchievementCategory.BoostTime, AchievementCategory.FoodEaten, AchievementCategory.NbOfBoost])
            Assert.Contains(goals, a => a.category == category);
        Assert.Contains(goals, a => a.type == AchievementType.InGame);
        Assert.Contains(goals, a => a.type == AchievementType.Total);
        Assert.Contains(goals, a => a.oneTimeAchievementKey == OneTimeAchievementKey.FirstGame);
        Assert.Contains(goals, a => a.oneTimeAchievementKey == OneTimeAchievementKey.FirstPlace);
        // The first finished run opens the catalogue on page 4: that is the car it unlocks.
        Assert.Equal(OneTimeAchievementKey.FirstGame, cars[4].Achievement?.oneTimeAchievementKey);
        // Every look of the art is in the catalogue, and no car is named like a bot.
        Assert.Equal(CarArt.Styles.Select(s => s.Name).Order(), cars.Select(c => c.Look).Distinct().Order());
        // Both name checks compare exact, case-sensitive strings.
        Assert.Empty(cars.Select(c => c.Name).Intersect(content.BotVars.botNames));
        Assert.Empty(cars.Select(c => c.Name).Intersect(MatchContent.BuiltInNames));
    }

    [Fact]
    public void A_bad_car_is_left_out_with_its_reason_and_the_others_stay()
    {
        // Of eight entries, six are refused, one for each reason checked below: unknown look, a
        // link that is a file address, a rewarded count of 0, a repeated name, a missing bundle id
        // and an unknown unlock. The first Pebble shows that a name alone is enough.
        File.WriteAllText(Path.Combine(_folder, "game", MatchContent.CatalogueFile), """
            { "cars": [
              { "name": "Pebble" },
              { "name": "Ghost", "look": "Hovercraft" },
              { "name": "Link", "look": "Courier", "unlock": "URL", "url": "file:///etc/passwd" },
              { "name": "Vid", "look": "Stretch", "unlock": "Rewarded", "rewardedCount": 0 },
              { "name": "Goal", "look": "Brute", "unlock": "Achievement", "achievement": { "type": "InGame", "category": "Kills", "amount": -2 } },
              { "name": "Pebble" },
              { "name": "Gold", "look": "Arrow", "unlock": "Premium" },
              { "name": "Odd", "look": "Dune", "unlock": "Magic" }
            ] }
            """);
        var cars = MatchContent.Load(_folder, _log).Catalogue;

        Assert.Equal(["Pebble", "Goal"], cars.Select(c => c.Name));
        // A negative amount is raised to 1 instead of costing the car its place, and it adds no
        // message: the six errors are all accounted for by the refused entries.
        Assert.Equal(1, cars[1].Achievement!.amount);
        Assert.Equal(6, _errors.Count);
        Assert.Contains(_errors, e => e.Contains("Hovercraft"));
        Assert.Contains(_errors, e => e.Contains("file:///etc/passwd"));
        Assert.Contains(_errors, e => e.Contains("repeats the name 'Pebble'"));
        Assert.Contains(_errors, e => e.Contains("rewardedCount"));
        Assert.Contains(_errors, e => e.Contains("premiumBundleId"));
        Assert.Contains(_errors, e => e.Contains("'Magic'"));
        Assert.All(_errors, e => Assert.Contains(MatchContent.CatalogueFile, e));
    }

    /// <summary>
    /// Covers an empty list, JSON of the wrong shape and text that is not JSON. All three fall back
    /// to one free car per art style with a single message, so the game still has cars to offer.
    /// </summary>
    [Theory]
    [InlineData("{ \"cars\": [] }")]
    [InlineData("[1]")]
    [InlineData("{ broken")]
    public void A_catalogue_that_cannot_be_used_makes_every_car_free(string text)
    {
        File.WriteAllText(Path.Combine(_folder, "game", MatchContent.CatalogueFile), text);
        var cars = MatchContent.Load(_folder, _log).Catalogue;
        Assert.Equal(CarArt.Styles.Count, cars.Count);
        Assert.All(cars, c => Assert.Equal(UnlockType.None, c.Unlock));
        Assert.Single(_errors);
    }

    private sealed class Sink(List<string> errors) : ILogSink
    {
        /// <summary>
        /// The "or" belongs to the level pattern, so the prefix is required of errors and warnings
        /// alike. The exact message counts in the tests depend on this filter, and changing the
        /// loader's "Car catalogue" prefix would leave the list empty.
        /// </summary>
        public void Write(LogLevel level, string message)
        {
            // Only the catalogue's own messages: these folders have no tuning or names file on purpose.
            if (level is LogLevel.Error or LogLevel.Warning && message.StartsWith("Car catalogue", StringComparison.Ordinal))
                errors.Add(message);
        }
    }
}
