/*
 * Plays matches whose remote settings come from a file or a loopback server, and checks the bots,
 * food and bot speed that result. Offline tests write JSON with Write, pass its path to Offline
 * and read the built match; the server tests build the fixture with the server's kit and step
 * until MatchLiveOps reports its values applied. Tuned gives the count tests one baseline of 3
 * bots and 120 food, so another count can only come from the settings. The server is shared
 * through the class fixture, while the temporary folder belongs to a single test.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Carena.Engine.Platform;
using Carena.Engine.Services;
using Carena.Game.Tests.Frontend;
using Carena.Game.Tests.Frontend.Online;
using Korrin;
using Korrin.Module.AnalyticsModule;
using Korrin.Sdk.Tests.Support;

namespace Carena.Game.Tests.Match;

/// <summary>The match's live-ops values: the counts (the tuning file decides unless the studio sets them) and the bots' speed test.</summary>
public sealed class LiveOpsTests(GameServer server) : IClassFixture<GameServer>, IDisposable
{
    /// <summary>
    /// The keys that would override the tuning's counts. The seeded settings must hold none of
    /// them, or a change to the tuning file would no longer show in play.
    /// </summary>
    private static readonly string[] CountKeys = [MatchLiveOps.BotMinKey, MatchLiveOps.BotMaxKey, MatchLiveOps.FoodCountKey];
    /// <summary>
    /// xUnit builds a new instance for each test, so the random suffix keeps their files apart.
    /// Nothing is created here; Write makes the folder when it is first needed.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "carena-liveops-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that wrote nothing has no folder, and Delete then throws
        // DirectoryNotFoundException, which is an IOException; that must not fail the test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static string Shipped => Path.Combine(Repo.Root, "content", "remote-settings.json");

    private string Write(string json)
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        return path;
    }

    // A match offline whose remote settings are a file: 3 bots and 120 food in the tuning unless a test changes it.
    private static MatchFixture Offline(string remoteSettings, MemoryStoredSettings? store = null, int seed = 1,
        Action<MatchContent>? adjust = null) =>
        new(seed, adjust ?? Tuned, store: store, kit: o => o with { RemoteSettingsFile = remoteSettings });

    /// <summary>
    /// The upper bound is exclusive, so 3 and 4 leave exactly 3 bots whatever the seed draws.
    /// </summary>
    private static void Tuned(MatchContent c)
    {
        c.MinPlayers = 3;
        c.MaxPlayers = 4;
        c.NbOfFood = 120;
    }

    /// <summary>
    /// Adds up the lists in active, so it counts the food really placed, not the number asked for.
    /// </summary>
    private static int PlacedFood(MatchFixture m) => m.Food.active.Cast<List<Food>>().Sum(l => l.Count);

    [Fact]
    public void The_seed_and_the_shipped_file_hold_no_counts_and_the_same_values_so_the_tuning_file_decides()
    {
        // Single fails on a missing slug and on a doubled one, so the comparison cannot pick up
        // another app's settings.
        var seed = JsonNode.Parse(File.ReadAllText(Path.Combine(Repo.Root, "content", "server", "apps.json")))!["apps"]!
            .AsArray().Single(a => (string?)a!["slug"] == "carena")!["remote_settings"]!.AsObject();
        var shipped = JsonNode.Parse(File.ReadAllText(Shipped))!.AsObject();
        Assert.True(JsonNode.DeepEquals(seed, shipped), "the fallback file mirrors the seeded app's remote settings");
        Assert.DoesNotContain(seed, e => CountKeys.Contains(e.Key));
        // Every seeded key is one the game reads: the speed test's groups (the counts are left to the tuning).
        string[] read = [MatchLiveOps.SpeedTestKey + "_0", MatchLiveOps.SpeedTestKey + "_1", MatchLiveOps.SpeedTestKey + "_GROUP"];
        Assert.All(seed, e => Assert.Contains(e.Key, read));

        // A tuning change plays as tuned with the shipped values.
        using var m = Offline(Shipped);
        Assert.Equal(3, m.Bots.Count);
        Assert.Equal(120, PlacedFood(m));
        // Applied is true although the file sets no count: it tells that the settings step is
        // done, not that a count was replaced.
        Assert.True(m.Gm.GetComponent<MatchLiveOps>()!.Applied);
    }

    /// <summary>
    /// Columns are settings, expected bots, expected food and a piece of the warning, where null
    /// leaves the warnings unchecked. Unlike the tuning's maximum, bot_max is inclusive: 2 and 2
    /// give 2 bots. A number in quotes counts, and 0 food is a valid choice, while a reversed
    /// range, a huge count, a fraction or a word leaves the tuning's 3 and 120 in place.
    /// </summary>
    public static TheoryData<string, int, int, string?> Counts => new()
    {
        { """{"bot_min":2,"bot_max":2,"food_count":60}""", 2, 60, null },
        { """{"bot_min":"1","bot_max":"1"}""", 1, 120, null },
        { """{"food_count":0}""", 3, 0, null },
        { """{"bot_min":5,"bot_max":2,"food_count":-1}""", 3, 120, "are not a range" },
        { """{"bot_max":1000,"food_count":100001}""", 3, 120, "is not a count" },
        { """{"bot_min":1.5,"food_count":"many"}""", 3, 120, null },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Counts_the_studio_sets_replace_the_tuning_and_unusable_ones_keep_it(string settings, int bots, int food, string? warning)
    {
        using var m = Offline(Write(settings));

        Assert.Equal(bots, m.Bots.Count);
        Assert.Equal(food, PlacedFood(m));
        if (warning is not null)
            Assert.Contains(m.Errors.Warnings, w => w.Contains(warning, StringComparison.Ordinal));
        Assert.Empty(m.Errors.Errors);
    }

    /// <summary>
    /// ENEMY_SPEED_GROUP picks the group and ENEMY_SPEED_ plus its number holds the speed. Group 1
    /// with 1.5 plays at 1.5; group 0 stays at 1 even with a 9 beside it; group 1 without a value
    /// of its own gives no group and a factor of 1.
    /// </summary>
    [Theory]
    [InlineData("""{"ENEMY_SPEED_GROUP":1,"ENEMY_SPEED_0":"{\"speed\":1.0}","ENEMY_SPEED_1":"{\"speed\":1.5}"}""", 1, 1.5f)]
    [InlineData("""{"ENEMY_SPEED_GROUP":0,"ENEMY_SPEED_0":"{\"speed\":9}"}""", 0, 1f)]
    [InlineData("""{"ENEMY_SPEED_GROUP":1,"ENEMY_SPEED_0":"{\"speed\":1.2}"}""", null, 1f)]
    public void The_speed_test_group_multiplies_the_bots_speed_at_the_matchs_start(string settings, int? group, float factor)
    {
        using var m = Offline(Write(settings));
        var liveOps = m.Gm.GetComponent<MatchLiveOps>()!;

        Assert.Equal(group, liveOps.SpeedGroup);
        Assert.Equal(factor, m.Gm.botVars.speedFactor);
        // Bots start from the same PlayerVars.speed as the human and the factor is kept in
        // botVars, so the human who joins below must still get the plain speed.
        Assert.All(m.Bots, b => Assert.Equal(m.Content.PlayerVars.speed * factor, b.maxSpeed, 4));
        var human = m.Play();
        Assert.Equal(m.Content.PlayerVars.speed, human.maxSpeed);
    }

    [Fact]
    public void A_drawn_group_is_stored_remembered_reported_and_repeats_with_the_seed()
    {
        var store = new MemoryStoredSettings();
        string folder = Path.Combine(_folder, "analytics");
        int group;
        // With start: false the analytics service can be registered before the first frames draw
        // the group; a group drawn earlier would not be reported to this file.
        using (var m = new MatchFixture(seed: 7, store: store, start: false, kit: o => o with { RemoteSettingsFile = Shipped }))
        {
            var analytics = new JsonLinesAnalyticsService(folder, m.World.Log);
            m.World.Services.Set<IAnalyticsService>(analytics);
            m.Frames();
            m.Seconds(0.5);
            group = m.Gm.GetComponent<MatchLiveOps>()!.SpeedGroup!.Value;
            Assert.Equal(group == 1 ? 1.15f : 1f, m.Gm.botVars.speedFactor);
            // The stored entry is JSON whose data property is itself a string of JSON, so it is
            // compared as text, spacing included. Group 1 gives [{"ABValues":{"ENEMY_SPEED":1}}].
            string data = JsonDocument.Parse(store.GetString(ABTesting.CacheKeyABGroup)!).RootElement.GetProperty("data").GetString()!;
            Assert.Equal("[{\"ABValues\":{\"ENEMY_SPEED\":" + group + "}}]", data);
            var events = File.ReadAllLines(analytics.FilePath).Select(l => JsonDocument.Parse(l).RootElement)
                .Where(e => e.GetProperty("name").GetString() == "ABTEST_ENEMY_SPEED").ToList();
            // Single also checks that the group is reported once, not on each frame.
            Assert.Equal(group, Assert.Single(events).GetProperty("parameters").GetProperty("GROUP").GetInt32());
        }

        // A restart keeps the group, whatever another seed would draw; the same seed on a fresh store draws it again.
        for (int seed = 1; seed <= 4; seed++)
        {
            // The store is the one the first match wrote to, so the remembered group has to win
            // over the new seed's draw.
            using var again = Offline(Shipped, store, seed, adjust: _ => { });
            Assert.Equal(group, again.Gm.GetComponent<MatchLiveOps>()!.SpeedGroup);
        }
        // Same seed and same set-up as the first match, which ran without Tuned; leaving adjust
        // out would make Offline apply it.
        using var fresh = Offline(Shipped, new MemoryStoredSettings(), seed: 7, adjust: _ => { });
        Assert.Equal(group, fresh.Gm.GetComponent<MatchLiveOps>()!.SpeedGroup);
    }

    [Fact]
    public void With_the_server_the_room_fills_once_its_settings_are_in()
    {
        using var m = new MatchFixture(adjust: Tuned, kit: server.Kit());
        var liveOps = m.Gm.GetComponent<MatchLiveOps>()!;
        // The answer arrives at no fixed frame, so the test steps until it is applied before
        // counting anything.
        GameServer.StepUntil(m, () => liveOps.Applied);
        m.Frames();

        Assert.Equal(3, m.Bots.Count);
        Assert.Equal(120, PlacedFood(m));
        Assert.NotNull(liveOps.SpeedGroup);
        Assert.Empty(m.Errors.Errors);
    }

    [Fact]
    public void A_run_started_before_the_server_answers_plays_the_tuning_and_ignores_the_late_answer()
    {
        // Disposal runs in reverse order: the match first, then the server, and last the event its
        // handler waits on.
        using var release = new ManualResetEventSlim();
        using var slow = new LoopbackServer(_ =>
        {
            // The wait is bounded, so an assertion that fails before release.Set cannot hold the
            // handler forever.
            release.Wait(TimeSpan.FromSeconds(20));
            // Each count differs from Tuned (1 bot against 3, 5 food against 120), so a late
            // answer that got through would show.
            return Answer.Json("""{"status":1,"data":{"settings":{"bot_min":1,"bot_max":1,"food_count":5,"ENEMY_SPEED_GROUP":0,"ENEMY_SPEED_0":"{\"speed\":2}"}},"errors":[]}""");
        });
        using var m = new MatchFixture(adjust: Tuned, kit: o => server.Kit(through: slow.BaseUrl)(o));
        var liveOps = m.Gm.GetComponent<MatchLiveOps>()!;
        m.Frames(3);
        // Until the settings are in or a run starts, the room stays without bots.
        Assert.False(liveOps.Applied);
        Assert.Empty(m.Bots);

        // Starting the run settles the matter: the tuning is applied at once, with a warning.
        m.Play();
        Assert.True(liveOps.Applied);
        Assert.Equal(3, m.Bots.Count);
        Assert.Contains(m.Errors.Warnings, w => w.Contains("before the remote settings are in", StringComparison.Ordinal));

        release.Set();
        // Waits until the late answer has really been taken in, then gives the match ten frames in
        // which it could wrongly change something. Checking sooner would prove nothing.
        GameServer.StepUntil(m, () => Korrin.Module.LiveOps.LiveOpsHandler.Initialized);
        m.Frames(10);
        Assert.Equal(3, m.Bots.Count);
        Assert.Equal(120, m.Food.nbOfFood);
        Assert.Equal(1f, m.Gm.botVars.speedFactor);
    }
}
