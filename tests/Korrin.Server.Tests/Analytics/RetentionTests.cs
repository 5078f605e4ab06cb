using Korrin.Server.Analytics;
using Microsoft.Extensions.DependencyInjection;

namespace Korrin.Server.Tests.Analytics;

/// <summary>Retention: the events of days before the first day kept go, with the sessions and active days read from them; later days stay.</summary>
public sealed class RetentionTests(FixtureServers servers) : IClassFixture<FixtureServers>
{
    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Pruning_removes_the_old_days_events_and_what_was_read_from_them_and_keeps_the_rest(string provider)
    {
        KorrinServerHandle server = await servers.ServerAsync(provider);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long old = new DateTimeOffset(2020, 1, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        (await AnalyticsServers.PostAsync(server, AnalyticsServers.Batch("old-1", "i-old", "s-old", "",
            ("SESSION_START", old, null), ("RUN_START", old + 1000, null)), "paper-pilot")).Ok();
        (await AnalyticsServers.PostAsync(server, AnalyticsServers.Batch("new-1", "i-new", "s-new", "",
            ("SESSION_START", now - 1000, null)), "paper-pilot")).Ok();

        long today = now / 86_400_000L;
        await server.Services.GetRequiredService<IAnalyticsStore>().PruneAsync(today - 10, CancellationToken.None);

        foreach (string table in new[] { "analytics_events", "analytics_player_days", "analytics_sessions" })
        {
            Assert.Equal(0, await AnalyticsServers.CountAsync(server, $"SELECT count(*) FROM {table} WHERE install_id = 'i-old'"));
            Assert.Equal(1, await AnalyticsServers.CountAsync(server, $"SELECT count(*) FROM {table} WHERE install_id = 'i-new'"));
        }
        if (provider == Providers.Postgres)
        {
            Assert.Equal(1, await AnalyticsServers.CountAsync(server,
                "SELECT count(*) FROM pg_inherits WHERE inhparent = 'analytics_events'::REGCLASS"));
            Assert.Equal(0, await AnalyticsServers.CountAsync(server,
                "SELECT count(*) FROM pg_class WHERE relname = 'analytics_events_20200101' AND relnamespace = current_schema()::REGNAMESPACE"));
        }
        // Batch ids are kept by the day they arrived (today): the old batch sent again is still known, and stores nothing.
        Assert.True((await AnalyticsServers.PostAsync(server, AnalyticsServers.Batch("old-1", "i-old", "s-old", "",
            ("SESSION_START", old, null)), "paper-pilot")).Ok()["duplicate"]!.GetValue<bool>());
        Assert.Equal(0, await AnalyticsServers.CountAsync(server, "SELECT count(*) FROM analytics_events WHERE install_id = 'i-old'"));
        // A day pruned comes back when an event of it arrives again: its partition is made anew.
        (await AnalyticsServers.PostAsync(server, AnalyticsServers.Batch("old-2", "i-old", "s-old", "",
            ("RUN_END", old + 2000, null)), "paper-pilot")).Ok();
        Assert.Equal(1, await AnalyticsServers.CountAsync(server, "SELECT count(*) FROM analytics_events WHERE install_id = 'i-old'"));
    }
}
