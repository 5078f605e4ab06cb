/*
 * Plays one seeded match in which the player kills one bot and is then killed by another, and
 * compares the analytics events with the state of the match. The analytics service writes to a
 * file in a temporary folder unique to the test object; Events reads it back and Dispose deletes
 * the folder. Expected values are captured from the match before the step that ends the run.
 */
using System.Numerics;
using System.Text.Json;
using Carena.Engine.Platform;
using Carena.Game.Tests.Kills;

namespace Carena.Game.Tests.Online;

/// <summary>The events of play the studio's figures are computed from: runs, kills, deaths and the run's end.</summary>
public sealed class AnalyticsEventsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "carena-events-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Parses one JSON object per line and keeps only the four names of play, so other logged
    /// events cannot disturb the exact sequence asserted. Elements are cloned; a missing file gives
    /// an empty list.
    /// </summary>
    private static List<(string Name, JsonElement Parameters)> Events(JsonLinesAnalyticsService analytics) =>
        File.Exists(analytics.FilePath)
            ? File.ReadAllLines(analytics.FilePath).Select(l => JsonDocument.Parse(l).RootElement)
                .Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("parameters").Clone()))
                .Where(e => e.Item1 is "RUN_START" or "RUN_END" or "KILL" or "DEATH").ToList()
            : [];

    [Fact]
    public void A_run_reports_its_start_each_kill_and_the_death_that_ends_it_with_score_kills_and_length()
    {
        // Not started here, so that the analytics service is registered before the first frames
        // run.
        using var m = new MatchFixture(seed: 7, start: false);
        var analytics = new JsonLinesAnalyticsService(_folder, m.World.Log);
        m.World.Services.Set<IAnalyticsService>(analytics);
        m.Frames();
        m.Gm.uiManager.Splash?.updatePercentage(1f);
        m.MarkPlayedBefore();
        // The menu is up a moment before Play, as for a player: the catalogue has chosen the player's car.
        m.Seconds(0.5);
        double started = m.World.Time.TimeAsDouble;
        var human = m.Play();
        Arena.WaitUntilSolid(m, human);
        Arena.Freeze(m);
        Arena.ParkOthers(m, human);
        Arena.Place(human, new Vector3(50f, 50f, 0f), 0f);
        var (victim, killer) = (m.Bots[0], m.Bots[1]);
        // Read while both bots are still in play, because the events must carry these levels.
        string victimLevel = victim.obj.Tag!, killerLevel = killer.obj.Tag!;

        Arena.PutBodyOnBumper(human, victim);
        m.Steps(1);
        m.Seconds(2);
        int score = human.score;
        double length = m.World.Time.TimeAsDouble - started;
        // Calls the contact handler directly, so the death does not depend on the killer driving
        // into the player.
        killer.bumper!.GetComponent<TrailCollider>()!.OnBumperContact(Arena.Body(human), human.obj);
        m.Seconds(0.2);

        var events = Events(analytics);
        Assert.Equal(["RUN_START", "KILL", "DEATH", "RUN_END"], events.Select(e => e.Name));
        Assert.False(events[0].Parameters.GetProperty("continued").GetBoolean());
        Assert.Equal(m.Gm.shopManager.playersCar!.name, events[0].Parameters.GetProperty("car").GetString());
        Assert.Equal(victimLevel, events[1].Parameters.GetProperty("victim_level").GetString());
        Assert.Equal(killerLevel, events[2].Parameters.GetProperty("killer_level").GetString());
        Assert.Equal(score, events[2].Parameters.GetProperty("score").GetInt32());
        var end = events[3].Parameters;
        Assert.Equal((score, 1), (end.GetProperty("score").GetInt32(), end.GetProperty("kills").GetInt32()));
        // The clock was read just before Play and just before the fatal contact, so the reported
        // length may differ by a few steps.
        Assert.InRange(end.GetProperty("seconds").GetDouble(), length - 0.05, length + 0.05);
    }
}
