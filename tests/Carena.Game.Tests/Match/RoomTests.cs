/*
 * Checks the room's registry of cars, keyed by name: how many bots a match starts with, which
 * names they get, what registering and removing do, the score of a capped bot and when the
 * leader's crown shows. Each match is built from a fixed seed, so its draws repeat, and has no
 * food. The tests then call the room directly and read players. The crown test instead arranges
 * the leader, the run and the camera, and lets one frame decide.
 */
using System.Numerics;
using System.Text.RegularExpressions;

namespace Carena.Game.Tests.Match;

public class RoomTests
{
    [Fact]
    public void The_arena_starts_with_5_to_9_bots_never_10()
    {
        var counts = new HashSet<int>();
        for (int seed = 1; seed <= 30; seed++)
        {
            // The range of the test's own tuning: from minPlayers to maxPlayers - 1.
            using var m = new MatchFixture(seed, c =>
            {
                c.NbOfFood = 0;
                c.MinPlayers = 5;
                c.MaxPlayers = 10;
            });
            // No human has joined, so the size of the registry is the number of bots.
            int bots = m.Room.players.Count;
            Assert.InRange(bots, 5, 9);
            counts.Add(bots);
        }
        // The draw covers the whole range, so the upper bound is really excluded rather than never reached.
        Assert.Contains(5, counts);
        Assert.Contains(9, counts);
    }

    [Fact]
    public void Bots_take_plain_unused_names_while_there_are_fewer_cars_than_names()
    {
        using var m = new MatchFixture(2, c =>
        {
            c.NbOfFood = 0;
            c.BotVars.botNames = ["A", "B", "C", "D", "E", "F", "G", "H", "I", "J", "K", "L", "M", "N", "O", "P",
                "Q", "R", "S", "T"];
        });
        // Names are drawn with at most 18 cars registered, so at least two of the twenty are free
        // and no number is needed.
        while (m.Room.players.Count < 19)
        {
            // getRandomName only proposes a name and registers nothing. SpawnBot below adds the
            // car that makes the next round tighter.
            string name = m.Room.getRandomName();
            Assert.Matches("^[A-T]$", name);
            Assert.False(m.Room.players.ContainsKey(name));
            m.Room.SpawnBot(false, false);
        }
    }

    [Fact]
    public void With_more_cars_than_names_a_bot_name_carries_a_number_below_1000()
    {
        using var m = new MatchFixture(2, c =>
        {
            c.NbOfFood = 0;
            c.BotVars.botNames = ["Ada", "Bo", "Cy"];
        });
        // The point to start from: with at least as many cars as names, a plain name is no longer
        // to be had.
        Assert.True(m.Room.players.Count >= 3);
        for (int i = 0; i < 20; i++)
        {
            string name = m.Room.getRandomName();
            var match = Regex.Match(name, "^(Ada|Bo|Cy)-([0-9]+)$");
            Assert.True(match.Success, name);
            Assert.InRange(int.Parse(match.Groups[2].Value), 0, 999);
            Assert.False(m.Room.players.ContainsKey(name));
            m.Room.SpawnBot(false, false);
        }
        var names = new HashSet<string>(m.Room.players.Keys);
        Assert.Equal(m.Room.players.Count, names.Count);
    }

    [Fact]
    public void Registering_under_an_existing_name_replaces_the_entry()
    {
        using var m = new MatchFixture(2, c => c.NbOfFood = 0);
        var first = m.Bots[0];
        int count = m.Room.players.Count;
        var second = m.Bots[1];
        // Only the car's own name changes; it stays registered under its old key too. An unchanged
        // count after addPlayer therefore shows that first's entry was overwritten, not that one
        // was added.
        second.name = first.name;

        m.Room.addPlayer(second);

        Assert.Equal(count, m.Room.players.Count);
        Assert.Same(second, m.Room.getPlayerFromName(first.name));
    }

    [Fact]
    public void Removing_an_unknown_name_logs_it_and_changes_nothing()
    {
        using var m = new MatchFixture(2, c => c.NbOfFood = 0);
        int count = m.Room.players.Count;

        m.Room.removePlayer("Nobody");
        // The cast picks the overload that takes a car. Null is ignored without a message, which
        // is why the log below holds only the line about the unknown name.
        m.Room.removePlayer((Player?)null);

        Assert.Equal(count, m.Room.players.Count);
        Assert.Equal(["Player 'Nobody' not found !"], m.Errors.Errors);
        Assert.Null(m.Room.getPlayerFromObject(m.Gm.SceneObject));
    }

    [Fact]
    public void A_bots_death_keeps_the_bot_count_with_a_differently_named_replacement()
    {
        using var m = new MatchFixture(4, c => c.NbOfFood = 0);
        var victim = m.Bots[0];
        int count = m.Room.players.Count;

        // The replacement is spawned within this call, so the count is right again as soon as it
        // returns. It must not take the victim's name, or the lookup below would find it.
        m.Room.removePlayer(victim.name);

        Assert.Equal(count, m.Room.players.Count);
        Assert.Null(m.Room.getPlayerFromName(victim.name));
        // The object may be marked for destruction or already gone; both count as removed.
        Assert.True(victim.obj.IsDestroyPending || victim.obj.IsDestroyed);
    }

    [Fact]
    public void A_bot_started_with_a_cap_never_exceeds_the_third_best_score()
    {
        using var m = new MatchFixture(4, c => c.NbOfFood = 0);
        m.Gm.uiManager.currentThirdPositionScore = 40;
        // The starting bots were not spawned under this cap, so they are remembered here and left
        // out of the check.
        var before = new HashSet<Player>(m.Room.players.Values);

        for (int i = 0; i < 20; i++)
            m.Room.SpawnBot(true, true);

        var added = new List<Player>(m.Room.players.Values).FindAll(p => !before.Contains(p));
        Assert.Equal(20, added.Count);
        Assert.All(added, p => Assert.InRange(p.score, 0, 40));
    }

    /// <summary>
    /// "far leader" has no case in the switch below: it is the set-up itself, and each other row
    /// changes one thing about it.
    /// </summary>
    public static TheoryData<string, bool> CrownCases => new()
    {
        { "far leader", true },
        { "near leader", false },
        { "human leads", false },
        { "menu", false },
    };

    [Theory]
    [MemberData(nameof(CrownCases))]
    public void The_leader_indicator_shows_only_for_a_distant_leader_during_a_run(string situation, bool shown)
    {
        using var m = new MatchFixture(6, c => c.NbOfFood = 0);
        var human = m.Play();
        var leader = m.Bots[0];
        // 40 units straight up from the human: far enough for the crown, and in a direction whose
        // arrow angle is 0.
        FixedDriver.On(leader, human.transform.Position + new Vector3(0f, 40f, 0f));
        m.Gm.uiManager.previousFirstPlayer = leader.name;
        switch (situation)
        {
            case "near leader":
                FixedDriver.On(leader, human.transform.Position + new Vector3(3f, 0f, 0f));
                break;
            case "human leads":
                // The UI's record of who is first decides, not the distance: the bot is still 40
                // units away.
                m.Gm.uiManager.previousFirstPlayer = human.name;
                break;
            case "menu":
                m.Gm.goBackHome(0f, false);
                break;
        }
        // The crown is placed relative to the camera, so the camera must stand at the human before
        // the frame runs.
        m.Gm.cameraRig.JumpToPosition(human.transform.Position);

        m.Frames(1);

        Assert.Equal(shown, m.Room.crown.ActiveSelf);
        if (shown)
        {
            var c = m.Gm.cameraRig.Transform.Position;
            var placed = m.Room.crown.Transform.Position;
            // The crown sits toward the leader at its largest distance from the camera, not on the
            // leader 40 units away. Only X and Y count, as the camera's depth is of no interest.
            Assert.Equal(m.Room.maxCrownDistance, Vector2.Distance(new(c.X, c.Y), new(placed.X, placed.Y)), 1);
            Assert.Equal(0f, m.Room.crownArrow.Transform.RotationZ, 1);
        }
    }
}
