using Microsoft.Extensions.DependencyInjection;
using Korrin.Server.Analytics;

namespace Korrin.Server.Tests.Analytics;

/// <summary>Servers whose events may be of any age, so that a fixture of fixed dates is never clamped or pruned.</summary>
public sealed class FixtureServers : AnalyticsServers
{
    protected override IDictionary<string, string?> Settings => new Dictionary<string, string?>(base.Settings)
    {
        ["Analytics:RetentionDays"] = "100000",
        ["Analytics:MaxEventAgeDays"] = "100000",
    };
}

/// <summary>The figures on a fixture of known events: every figure worked out by hand from the table below.</summary>
public sealed class FiguresTests(FixtureServers servers) : IClassFixture<FixtureServers>
{
    private static readonly DateOnly Day0 = new(2026, 6, 1);

    /// <summary>
    /// The fixture: installation, session, A/B group, event, day (from Day0) and time of day. Sessions and their
    /// lengths (first to last event): A1 600 s, A2 120 s, B1 100 s, B2 60 s, C1 120 s (over midnight, counted on
    /// day 0), D1 300 s, D2 30 s. A and D are in group 0, B and C in group 1. A is new on day 0 and back on day 1; B new
    /// on day 0, back on day 7; C new on day 0, active on day 1 (its session crosses midnight); D new on day 1, back on
    /// day 8. C1 arrives in two batches (before and after midnight).
    /// </summary>
    private static readonly (string Install, string Session, string Group, string Name, int Day, string Time)[] Events =
    [
        ("A", "A1", "ENEMY_SPEED=0", "SESSION_START", 0, "10:00:00"),
        ("A", "A1", "ENEMY_SPEED=0", "RUN_START", 0, "10:00:30"),
        ("A", "A1", "ENEMY_SPEED=0", "RUN_END", 0, "10:05:00"),
        ("A", "A1", "ENEMY_SPEED=0", "SESSION_END", 0, "10:10:00"),
        ("A", "A2", "ENEMY_SPEED=0", "SESSION_START", 1, "09:00:00"),
        ("A", "A2", "ENEMY_SPEED=0", "SESSION_END", 1, "09:02:00"),
        ("B", "B1", "ENEMY_SPEED=1", "SESSION_START", 0, "12:00:00"),
        ("B", "B1", "ENEMY_SPEED=1", "RUN_START", 0, "12:00:10"),
        ("B", "B1", "ENEMY_SPEED=1", "RUN_START", 0, "12:00:40"),
        ("B", "B1", "ENEMY_SPEED=1", "RUN_START", 0, "12:01:10"),
        ("B", "B1", "ENEMY_SPEED=1", "SESSION_END", 0, "12:01:40"),
        ("B", "B2", "ENEMY_SPEED=1", "SESSION_START", 7, "08:00:00"),
        ("B", "B2", "ENEMY_SPEED=1", "SESSION_END", 7, "08:01:00"),
        ("C", "C1", "ENEMY_SPEED=1", "SESSION_START", 0, "23:59:00"),
        ("C", "C1", "ENEMY_SPEED=1", "RUN_START", 0, "23:59:30"),
        ("C", "C1", "ENEMY_SPEED=1", "SESSION_END", 1, "00:01:00"),
        ("D", "D1", "ENEMY_SPEED=0", "SESSION_START", 1, "15:00:00"),
        ("D", "D1", "ENEMY_SPEED=0", "RUN_START", 1, "15:01:00"),
        ("D", "D1", "ENEMY_SPEED=0", "SESSION_END", 1, "15:05:00"),
        ("D", "D2", "ENEMY_SPEED=0", "SESSION_START", 8, "20:00:00"),
        ("D", "D2", "ENEMY_SPEED=0", "RUN_START", 8, "20:00:10"),
        ("D", "D2", "ENEMY_SPEED=0", "SESSION_END", 8, "20:00:30"),
    ];

    private static long Ms(int day, string time) =>
        new DateTimeOffset(Day0.AddDays(day).ToDateTime(TimeOnly.ParseExact(time, "HH:mm:ss")), TimeSpan.Zero)
            .ToUnixTimeMilliseconds();

    /// <summary>Sends the fixture, a batch per session and day, newest first (so first days move earlier as older
    /// batches arrive, as after a device was offline), then all of it again in order (stored once).</summary>
    private async Task<(KorrinServerHandle Server, IAnalyticsFigures Figures)> LoadAsync(string provider, string app)
    {
        KorrinServerHandle server = await servers.ServerAsync(provider);
        var batches = Events.GroupBy(e => (e.Install, e.Session, e.Group, e.Day)).Select(g =>
            AnalyticsServers.Batch($"{app}-{g.Key.Session}-{g.Key.Day}", $"{app}-{g.Key.Install}", g.Key.Session, g.Key.Group,
                [.. g.Select(e => (e.Name, Ms(e.Day, e.Time), (System.Text.Json.Nodes.JsonObject?)null))])).ToList();
        foreach (string batch in Enumerable.Reverse(batches).Concat(batches))
        {
            (await AnalyticsServers.PostAsync(server, batch, app)).Ok();
        }
        return (server, server.Services.GetRequiredService<IAnalyticsFigures>());
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task The_overview_of_the_fixture_is_the_one_worked_out_by_hand(string provider)
    {
        (_, IAnalyticsFigures figures) = await LoadAsync(provider, "carena");
        OverviewFigures overview = await figures.OverviewAsync("carena", Day0, Day0.AddDays(8), CancellationToken.None);

        Assert.Equal(Enumerable.Range(0, 9).Select(Day0.AddDays), overview.Days.Select(d => d.Day));
        (long Active, long New, long Sessions, double Median)[] expected =
        [
            (3, 3, 3, 120), // A1 600, B1 100, C1 120
            (3, 1, 2, 210), // A, C, D active; D new; A2 120, D1 300
            (0, 0, 0, 0), (0, 0, 0, 0), (0, 0, 0, 0), (0, 0, 0, 0), (0, 0, 0, 0),
            (1, 0, 1, 60), // B2
            (1, 0, 1, 30), // D2
        ];
        Assert.Equal(expected, overview.Days.Select(d => (d.ActivePlayers, d.NewInstalls, d.Sessions, d.MedianSessionSeconds)));
        // New on days 0..7: A, B, C, D; back the next day: A and C.
        Assert.Equal(0.5, overview.Day1Retention, 9);
        // New on days 0..1: A, B, C, D; back seven days later: B (day 7) and D (day 8).
        Assert.Equal(0.5, overview.Day7Retention, 9);
        // Runs A 1, B 3, C 1, D 2 over 4 players.
        Assert.Equal(7 / 4.0, overview.RunsPerPlayer, 9);

        // A shorter period: only day 0 and 1. Day-1 cohort is day 0 only (A, B, C: A and C back); day 7 has no cohort.
        OverviewFigures two = await figures.OverviewAsync("carena", Day0, Day0.AddDays(1), CancellationToken.None);
        Assert.Equal(2 / 3.0, two.Day1Retention, 9);
        Assert.Equal(0, two.Day7Retention);
        Assert.Equal(6 / 4.0, two.RunsPerPlayer, 9);

        // Another app sees none of it.
        OverviewFigures other = await figures.OverviewAsync("tile-tumble", Day0, Day0.AddDays(8), CancellationToken.None);
        Assert.All(other.Days, d => Assert.Equal((0, 0, 0, 0.0), (d.ActivePlayers, d.NewInstalls, d.Sessions, d.MedianSessionSeconds)));
        Assert.Equal((0.0, 0.0, 0.0), (other.Day1Retention, other.Day7Retention, other.RunsPerPlayer));
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task The_groups_of_the_fixture_are_the_ones_worked_out_by_hand(string provider)
    {
        (_, IAnalyticsFigures figures) = await LoadAsync(provider, "orbit-hop");
        IReadOnlyList<GroupFigures> groups = await figures.GroupsAsync("orbit-hop", Day0, Day0.AddDays(8), CancellationToken.None);

        Assert.Equal(["ENEMY_SPEED=0", "ENEMY_SPEED=1"], groups.Select(g => g.Group));
        GroupFigures zero = groups[0], one = groups[1];
        // Group 0: A and D; sessions 600, 120, 300, 30; A back on day 1, D not; runs 1 + 2.
        Assert.Equal(2, zero.Players);
        Assert.Equal(210, zero.MedianSessionSeconds, 9);
        Assert.Equal(0.5, zero.Day1Retention, 9);
        Assert.Equal(1.5, zero.RunsPerPlayer, 9);
        // Group 1: B and C; sessions 100, 60, 120; C back on day 1, B not; runs 3 + 1.
        Assert.Equal(2, one.Players);
        Assert.Equal(100, one.MedianSessionSeconds, 9);
        Assert.Equal(0.5, one.Day1Retention, 9);
        Assert.Equal(2.0, one.RunsPerPlayer, 9);
        // The 95 % Wilson interval of 1 in 2.
        foreach (GroupFigures g in groups)
        {
            Assert.Equal(0.0945, g.Day1RetentionLow, 4);
            Assert.Equal(0.9055, g.Day1RetentionHigh, 4);
        }
    }

    [Fact]
    public void The_interval_narrows_with_the_sample_and_stays_within_zero_and_one()
    {
        (double low, double high) = FigureMath.Wilson(0, 10);
        Assert.Equal(0, low);
        Assert.InRange(high, 0.27, 0.28);
        (low, high) = FigureMath.Wilson(500, 1000);
        Assert.InRange(low, 0.469, 0.470);
        Assert.InRange(high, 0.530, 0.531);
        Assert.Equal((0.0, 0.0), FigureMath.Wilson(0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => FigureMath.CheckPeriod("carena", Day0, Day0.AddDays(-1)));
    }
}
