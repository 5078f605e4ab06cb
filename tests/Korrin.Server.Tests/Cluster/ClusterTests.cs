/*
 * Runs four scenarios against one shared cluster: a killed process, a lagging replica, an upgrade
 * under load, and a comparison of throughput. The load scenarios sign in 24 players, hand them to
 * a ClusterLoad, and disturb a process from its halfway callback while the workers keep calling.
 * They then judge the load's counters, its failures by player and upstream, and, after a
 * disturbance, the acknowledged writes read back. The tests change the fixture's processes and
 * replica, so a test that pauses or stops something starts it again. Each scenario uses its own
 * game number, which keeps one test's scores off another's board.
 */
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Korrin.Server.Tests.Cluster;

/// <summary>The run book, run: nginx in front of two server processes on a PostgreSQL primary and its replica.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterTests(ClusterFixture cluster, ITestOutputHelper output)
{
    [ClusterFact]
    public async Task A_process_killed_under_load_through_the_proxy_loses_no_acknowledged_write()
    {
        // Kills the first process 10 s into a 20 s load and starts it again a second later,
        // leaving the second process to answer alone in between.
        var api = new ApiClient(cluster.Proxy);
        Session[] players = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => api.AnonymousAsync()));
        var load = new ClusterLoad(players, 1);
        long inFlightAtKill = 0;
        long failedBeforeKill = 0;
        TimeSpan killedAt = default;
        await load.RunAsync(cluster.Proxy, TimeSpan.FromSeconds(20), async () =>
        {
            // These are read before the kill: failures up to here must be zero, and the calls in
            // flight set the upper limit for failures afterwards. With one call at a time per
            // player, that limit is at most 24.
            failedBeforeKill = load.Failed;
            inFlightAtKill = load.InFlight;
            // Taken from the load's own clock, the one that stamps each failure, so the
            // subtraction in the report below gives milliseconds after the kill.
            killedAt = load.Elapsed;
            cluster.Servers[0].Kill();
            await Task.Delay(TimeSpan.FromSeconds(1));
            await cluster.Servers[0].StartAsync();
        });
        output.WriteLine($"{load.Succeeded} calls answered, {load.Failed} failed, {inFlightAtKill} in flight when the process was killed");
        foreach ((TimeSpan at, string player, string upstream, string reason) in load.Failures.Take(30))
        {
            output.WriteLine($"  {(at - killedAt).TotalMilliseconds:F0} ms after the kill, player {player} on {upstream}: {reason}");
        }
        string killed = $"127.0.0.1:{cluster.Servers[0].Port}";
        Assert.Equal(0, failedBeforeKill);
        // What fails is what was in flight on the process as it died: each player (one call at a time) loses at
        // most the one call it had there (sent before nginx saw the process gone: a POST already sent is not sent
        // again), and every failed call names the killed process.
        Assert.True(load.Failed <= inFlightAtKill,
            $"{load.Failed} calls failed, more than the {inFlightAtKill} in flight when the process was killed");
        // Only players with a failure form a group, so this allows none or one per player and
        // rejects a second.
        Assert.All(load.Failures.GroupBy(f => f.Player), g => Assert.Single(g));
        Assert.All(load.Failures, f => Assert.StartsWith(killed, f.Upstream));
        Assert.True(load.Succeeded > 1000, $"only {load.Succeeded} calls answered in 20 s");

        // A read answered by a replica that is still behind would look like a lost write, so the
        // replica catches up first.
        await cluster.WaitForReplicaAsync();
        Assert.Empty(await load.LostAsync(cluster.Proxy));
        // Both processes answer again.
        foreach (ServerProcess server in cluster.Servers)
        {
            Assert.Empty(await load.LostAsync(server.BaseAddress));
        }
    }

    [ClusterFact]
    public async Task A_players_own_score_is_read_back_on_either_process_while_the_replica_lags()
    {
        var proxy = new ApiClient(cluster.Proxy);
        ApiClient[] processes = [.. cluster.Servers.Select(s => new ApiClient(s.BaseAddress))];
        Session writer = await proxy.AnonymousAsync();
        Session watcher = await proxy.AnonymousAsync();
        const int game = 3;
        (await processes[0].SendScoreAsync(writer, 100, game)).Ok();
        // The score of 100 must reach the replica before replay is paused; it is the old value the
        // watcher is expected to see throughout the lag.
        await cluster.WaitForReplicaAsync();

        // Returns the writer's best score as the writer sees it and as the watcher sees it. Single
        // fails if the writer is missing from the page or listed twice, and rank 1 holds because
        // nobody else scores in this game.
        async Task<(long Mine, long Listed)> ReadAsync(ApiClient api)
        {
            JsonObject mine = (await api.PostAsync("/score/get/ranks/global", writer, ("gameID", "3"))).Ok();
            // What another player sees of the writer: the board page, read on the replica.
            JsonObject page = (await api.PostAsync("/score/get/ranks/global", watcher, ("gameID", "3"))).Ok();
            long listed = page["ranks"]!.AsArray().Single(r => r!["user_id"]!.GetValue<string>() == writer.Id)!["best_score"]!.GetValue<long>();
            Assert.Equal(1, mine["my_rank"]!["rank"]!.GetValue<long>());
            return (mine["my_rank"]!["best_score"]!.GetValue<long>(), listed);
        }

        await cluster.PauseReplicaAsync(true);
        try
        {
            // With i = 1 the send goes to process 1 and the read to process 0, expecting 101 for
            // the writer and still 100 for the watcher; i = 2 swaps the processes and expects 102.
            for (int i = 1; i <= 6; i++)
            {
                // The send on one process, the read on the other, turn and turn about.
                (await processes[i % 2].SendScoreAsync(writer, 100 + i, game)).Ok();
                (long mine, long listed) = await ReadAsync(processes[(i + 1) % 2]);
                Assert.Equal(100 + i, mine);
                Assert.Equal(100, listed);
            }
            // Through the proxy, round robin: each read may reach either process.
            (await proxy.SendScoreAsync(writer, 200, game)).Ok();
            for (int i = 0; i < 4; i++)
            {
                (long mine, long listed) = await ReadAsync(proxy);
                Assert.Equal(200, mine);
                Assert.Equal(100, listed);
            }
        }
        finally
        {
            // Runs even when an assertion fails, since the other tests share this replica and wait
            // for it to catch up.
            await cluster.PauseReplicaAsync(false);
        }
        await cluster.WaitForReplicaAsync();
        Assert.Equal((200, 200), await ReadAsync(proxy));
    }

    [ClusterFact]
    public async Task One_process_upgraded_to_a_build_that_adds_a_column_while_the_load_runs()
    {
        // The fixture keeps the build until its processes have stopped: the upgraded process runs on it.
        string folder = Path.Combine(cluster.Scratch, "upgrade");
        Directory.CreateDirectory(folder);
        // Built before the load starts, so compiling takes none of the 16 seconds.
        string upgraded = await UpgradedBuild.BuildAsync(folder);
        var api = new ApiClient(cluster.Proxy);
        Session[] players = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => api.AnonymousAsync()));
        long before = await cluster.SchemaVersionAsync();
        var load = new ClusterLoad(players, 4);
        long inFlightAtStop = 0;
        TimeSpan upgradedAt = default;
        await load.RunAsync(cluster.Proxy, TimeSpan.FromSeconds(16), async () =>
        {
            inFlightAtStop = load.InFlight;
            await cluster.Servers[0].StopAsync();
            await cluster.Servers[0].StartAsync(upgraded);
            // Set once the new build has started, so a later entry in LastAnswer proves an answer
            // given after the upgrade.
            upgradedAt = load.Elapsed;
        });
        output.WriteLine($"{load.Succeeded} calls answered, {load.Failed} failed, {inFlightAtStop} in flight when the process was stopped");
        foreach ((TimeSpan at, string player, string upstream, string reason) in load.Failures.Take(30))
        {
            output.WriteLine($"  at {at.TotalMilliseconds:F0} ms, player {player} on {upstream}: {reason}");
        }
        string stopped = $"127.0.0.1:{cluster.Servers[0].Port}";
        string old = $"127.0.0.1:{cluster.Servers[1].Port}";
        Assert.True(load.Failed <= inFlightAtStop, $"{load.Failed} calls failed, more than the {inFlightAtStop} in flight when the process was stopped");
        Assert.All(load.Failures.GroupBy(f => f.Player), g => Assert.Single(g));
        Assert.All(load.Failures, f => Assert.StartsWith(stopped, f.Upstream));
        // The new version migrated (one version up, the column added) and served; the old one kept answering
        // on the schema beside it.
        Assert.Equal(before + 1, await cluster.SchemaVersionAsync());
        Assert.True(await cluster.HasColumnAsync("scores", UpgradedBuild.AddedColumn));
        // The indexer throws if that process never answered with success, which fails the test as
        // well.
        Assert.True(load.LastAnswer[stopped] > upgradedAt, "the upgraded process answered no call");
        Assert.True(load.LastAnswer[old] > upgradedAt, "the old process answered no call after the upgrade");
        await cluster.WaitForReplicaAsync();
        Assert.Empty(await load.LostAsync(cluster.Proxy));
    }

    [ClusterFact]
    public async Task The_same_load_through_the_proxy_and_straight_to_one_process()
    {
        var api = new ApiClient(cluster.Proxy);
        Session[] players = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => api.AnonymousAsync()));
        var straight = new ClusterLoad(players, 2);
        await straight.RunAsync(cluster.Servers[1].BaseAddress, TimeSpan.FromSeconds(5));
        // A new load counts from 1 again, so its scores start below those already stored. That is
        // harmless here because only the counts of calls are compared.
        var proxied = new ClusterLoad(players, 2);
        await proxied.RunAsync(cluster.Proxy, TimeSpan.FromSeconds(5));
        // The divisor 5.0 is the length of each run in seconds and must change with it. The ratio
        // is a floating-point division, so zero calls would not throw before the assertions.
        output.WriteLine($"straight to one process: {straight.Succeeded / 5.0:F0} calls/s; through nginx to two: " +
            $"{proxied.Succeeded / 5.0:F0} calls/s (ratio {(double)proxied.Succeeded / straight.Succeeded:F2})");
        Assert.Equal(0, straight.Failed + proxied.Failed);
        Assert.True(proxied.Succeeded > 0 && straight.Succeeded > 0);
    }
}

/// <summary>
/// xUnit creates one ClusterFixture for the whole collection and runs its tests one after another,
/// so no two scenarios disturb the cluster at once.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ClusterCollection : ICollectionFixture<ClusterFixture>
{
    public const string Name = "cluster";
}
