using Xunit.Abstractions;

namespace Korrin.Server.Tests.Cluster;

/// <summary>The run book, run: nginx in front of two server processes on a PostgreSQL primary and its replica.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterTests(ClusterFixture cluster, ITestOutputHelper output)
{
    [ClusterFact]
    public async Task A_process_killed_under_load_through_the_proxy_loses_no_acknowledged_write()
    {
        var api = new ApiClient(cluster.Proxy);
        Session[] players = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => api.AnonymousAsync()));
        var load = new ClusterLoad(players, 1);
        long inFlightAtKill = 0;
        long failedBeforeKill = 0;
        TimeSpan killedAt = default;
        await load.RunAsync(cluster.Proxy, TimeSpan.FromSeconds(20), async () =>
        {
            failedBeforeKill = load.Failed;
            inFlightAtKill = load.InFlight;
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
        Assert.All(load.Failures.GroupBy(f => f.Player), g => Assert.Single(g));
        Assert.All(load.Failures, f => Assert.StartsWith(killed, f.Upstream));
        Assert.True(load.Succeeded > 1000, $"only {load.Succeeded} calls answered in 20 s");

        await cluster.WaitForReplicaAsync();
        Assert.Empty(await load.LostAsync(cluster.Proxy));
        // Both processes answer again.
        foreach (ServerProcess server in cluster.Servers)
        {
            Assert.Empty(await load.LostAsync(server.BaseAddress));
        }
    }

    [ClusterFact]
    public async Task The_same_load_through_the_proxy_and_straight_to_one_process()
    {
        var api = new ApiClient(cluster.Proxy);
        Session[] players = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => api.AnonymousAsync()));
        var straight = new ClusterLoad(players, 2);
        await straight.RunAsync(cluster.Servers[1].BaseAddress, TimeSpan.FromSeconds(5));
        var proxied = new ClusterLoad(players, 2);
        await proxied.RunAsync(cluster.Proxy, TimeSpan.FromSeconds(5));
        output.WriteLine($"straight to one process: {straight.Succeeded / 5.0:F0} calls/s; through nginx to two: " +
            $"{proxied.Succeeded / 5.0:F0} calls/s (ratio {(double)proxied.Succeeded / straight.Succeeded:F2})");
        Assert.Equal(0, straight.Failed + proxied.Failed);
        Assert.True(proxied.Succeeded > 0 && straight.Succeeded > 0);
    }
}

[CollectionDefinition(Name)]
public sealed class ClusterCollection : ICollectionFixture<ClusterFixture>
{
    public const string Name = "cluster";
}
