/*
 * Checks the scoreboard and run figures that UIManager draws: order of the lines, the player's own
 * line, crowns, and time format. Most tests start a run with Play, place cars with known scores
 * through Screens.Arrange, call UpdateScoreBoard directly and read the texts and active flags back
 * from the scene. Play has to come first, since without a player car the update changes nothing,
 * which one test confirms.
 */
using Carena.Engine.Rendering;
using Carena.Engine.UI;

namespace Carena.Game.Tests.Frontend;

public sealed class ScoreBoardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so achievements, crowns and
    /// ranks start fresh in every row of a theory.
    /// </summary>
    private readonly MatchFixture _f = new(seed: 11);

    public void Dispose() => _f.Dispose();

    private UIManager Ui => _f.Gm.uiManager;

    /// <summary>
    /// Each row pairs cars, given as name, score and whether it is the player's own, with the
    /// expected lines written as "rank. name|score". Exactly one car per row must carry the flag,
    /// because the test looks up the player's line by it.
    /// </summary>
    public static TheoryData<(string, int, bool)[], string[]> Orders => new()
    {
        // Higher score first; equal scores by ordinal name, so upper case comes before lower case.
        {
            [("bob", 5, false), ("Bob", 5, false), ("alice", 5, false), ("Zed", 9, false), ("me", 1, true)],
            ["1. Zed|9", "2. Bob|5", "3. alice|5", "4. bob|5", "5. me|1"]
        },
        {
            [("Ann", 10, false), ("Player", 40, true), ("Cid", 20, false), ("Ann2", 10, false)],
            ["1. Player|40", "2. Cid|20", "3. Ann|10", "4. Ann2|10"]
        },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Lines_follow_score_then_ordinal_name_and_unused_lines_are_hidden((string, int, bool)[] cars, string[] expected)
    {
        _f.Play();
        Screens.Arrange(_f, cars);

        Ui.UpdateScoreBoard();

        // Walks all rank lines, not only the expected ones, so a line left on beyond the last car
        // fails.
        for (int i = 0; i < Ui.rankLines.Count; i++)
        {
            var line = Ui.rankLines[i];
            if (i < expected.Length)
            {
                Assert.True(line.ActiveSelf);
                Assert.Equal(expected[i], Screens.Child(line, "Name") + "|" + Screens.Child(line, "Score"));
            }
            else
                Assert.False(line.ActiveSelf, $"line {i + 1} has no car and must not show");
        }
        int mine = Array.FindIndex(cars, c => c.Item3);
        // The ". " before the name makes the match cover the whole name rather than just its
        // ending. Single also fails if the player is missing or listed twice.
        string myName = expected.Single(e => e.Split('|')[0].EndsWith(". " + cars[mine].Item1, StringComparison.Ordinal));
        Assert.Equal(myName, Screens.Child(Ui.myLine, "Name") + "|" + Screens.Child(Ui.myLine, "Score"));
    }

    [Theory]
    [InlineData(1, "#F5C518FF", true)]
    [InlineData(2, "#C9D1D9FF", true)]
    [InlineData(3, "#FFFFFFFF", false)]
    [InlineData(14, "#FFFFFFFF", false)]
    public void The_players_own_line_shows_rank_colour_and_crown_for_the_first_two(int rank, string colour, bool crown)
    {
        _f.Play();
        var cars = new List<(string, int, bool)>();
        // Scores drop by one per place, so car r ends at rank r: with rank 2, Bot01 has 999 and
        // Player 998, giving "2. Player" and "998".
        for (int r = 1; r <= 14; r++)
            cars.Add(r == rank ? ("Player", 1000 - r, true) : ("Bot" + r.ToString("00"), 1000 - r, false));
        Screens.Arrange(_f, cars);

        Ui.UpdateScoreBoard();

        Assert.Equal($"{rank}. Player", Screens.Child(Ui.myLine!, "Name"));
        Assert.Equal((1000 - rank).ToString(), Screens.Child(Ui.myLine, "Score"));
        Assert.Equal(colour, Screens.ChildText(Ui.myLine, "Name").Color.ToHex());
        Assert.Equal(colour, Screens.ChildText(Ui.myLine, "Score").Color.ToHex());
        Assert.Equal(crown, Tools.getChildWithName(Ui.myLine!, "Crown")!.ActiveSelf);
        // Ten rank lines are written, whatever the player's place.
        Assert.Equal("10. Bot10", Screens.Child(Ui.rankLines[9], "Name"));
        // Leading the board is what grants the first-place achievement, so it is expected for rank
        // 1 and absent in the other rows.
        Assert.Equal(rank == 1, Achievement.checkAchievementKey(OneTimeAchievementKey.FirstPlace));
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(10, 12)]
    [InlineData(11, 12)]
    [InlineData(14, 14)]
    [InlineData(3, 3)]
    public void The_players_line_is_lit_inside_the_ten_and_pinned_below_only_outside_them(int rank, int cars)
    {
        _f.Play();
        var arranged = new List<(string, int, bool)>();
        for (int r = 1; r <= cars; r++)
            arranged.Add(r == rank ? ("Player", 1000 - r, true) : ("Bot" + r.ToString("00"), 1000 - r, false));
        Screens.Arrange(_f, arranged);

        Ui.UpdateScoreBoard();

        // Ranks 10 and 11 are the two sides of this limit: the tenth is lit in place, the eleventh
        // gets the pinned line.
        bool inside = rank <= HudScreen.RankLineCount;
        Assert.Equal(rank, Ui.OwnRank);
        // Being hidden does not mean being empty: the test above reads the pinned line's texts at
        // ranks 1 to 3 too, where this line is inactive.
        Assert.Equal(!inside, Ui.myLine!.ActiveSelf);
        for (int i = 0; i < Ui.rankLines.Count; i++)
        {
            var band = Tools.getChildWithName(Ui.rankLines[i], UIManager.OwnHighlight)!;
            Assert.Equal(inside && i == rank - 1, band.ActiveSelf);
            Assert.Equal(HudScreen.OwnBand, band.GetComponent<Image>()!.Color);
        }
        // The board ends under the last rank line, or under the pinned line when there is one (screen y points up).
        var board = Ui.ScoreBoardRect!.ScreenBounds;
        // The last visible line depends on the number of cars, capped at the line count: 4 cars
        // give index 3, 12 cars give index 9.
        var last = Ui.rankLines[Math.Min(cars, HudScreen.RankLineCount) - 1].GetComponent<RectTransform>()!.ScreenBounds;
        var bottom = inside ? last : Ui.MyLineRect!.ScreenBounds;
        if (!inside)
            Assert.True(bottom.Max.Y <= last.Min.Y, "the pinned line overlaps the ten");
        // Zero is the lower bound, so the last line may touch the board's edge but not stick out
        // below it; up to 20 units of margin are allowed.
        Assert.InRange(bottom.Min.Y - board.Min.Y, 0f, 20f);
    }

    [Fact]
    public void The_crown_moves_with_the_lead_and_the_third_score_is_kept()
    {
        _f.Play();
        var cars = Screens.Arrange(_f, [("A", 100, false), ("B", 50, false), ("C", 30, false), ("Player", 0, true)]);
        bool Crowned(string name) => cars[name].crownUI!.ActiveSelf;

        Ui.UpdateScoreBoard();
        Assert.Equal("A", Ui.previousFirstPlayer);
        Assert.Equal(30, Ui.currentThirdPositionScore);
        Assert.True(Crowned("A"));
        Assert.False(Crowned("B"));

        // B now leads with 200 and A drops to 100, while C stays third with 30, so the crown
        // changes hands but the third score does not.
        cars["B"].score = 200;
        Ui.UpdateScoreBoard();
        Assert.Equal("B", Ui.previousFirstPlayer);
        Assert.Equal((false, true), (Crowned("A"), Crowned("B")));
        Assert.Equal(30, Ui.currentThirdPositionScore);

        // The leader leaves the room: only the new leader's crown changes.
        _f.Room.players.Remove("B");
        cars["C"].score = 300;
        Ui.UpdateScoreBoard();
        Assert.Equal("C", Ui.previousFirstPlayer);
        // B keeps its crown because the update no longer reaches a car outside the room. With A on
        // 100, C on 300 and Player on 0 left, the third score becomes 0.
        Assert.Equal((false, true, true), (Crowned("A"), Crowned("B"), Crowned("C")));
        Assert.Equal(0, Ui.currentThirdPositionScore);
    }

    [Fact]
    public void Outside_a_run_the_scoreboard_is_left_alone()
    {
        Ui.UpdateScoreBoard(); // the menu: no player car
        Assert.Equal(("", 1000), (Ui.previousFirstPlayer, Ui.currentThirdPositionScore));
        Assert.All(Ui.rankLines, l => Assert.False(l.ActiveSelf));
    }

    [Fact]
    public void The_hud_shows_the_runs_figures()
    {
        var me = _f.Play();
        me.stats!.killed = 3;
        me.stats.score = 42;
        me.stats.timePlayed = 75.9f;

        Ui.UpdateScoreBoard();

        // The time is cut, not rounded: 75.9 seconds is one minute and 15 whole seconds.
        Assert.Equal(("3", "42", "01:15"), (Ui.kills!.Content, Ui.score!.Content, Ui.time!.Content));
    }

    /// <summary>
    /// Minutes are never carried into hours, so 3600 reads 60:00 and 6001, being 100 times 60 plus
    /// 1, widens to three digits. Fractions are dropped: 59.99 stays at 00:59.
    /// </summary>
    [Theory]
    [InlineData(75.9f, "01:15")]
    [InlineData(3600f, "60:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(0f, "00:00")]
    [InlineData(6001f, "100:01")]
    public void Times_read_as_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, UIManager.timeFormat(seconds));
}
