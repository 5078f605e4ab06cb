/*
 * Runs the client kit against a real server whose private Postgres cluster is stopped and started
 * again in mid-test. One score is pushed during the outage: the push must fail with a retryable
 * error, leave the score in memory, and succeed when repeated later. The order matters: the server
 * comes up while the cluster runs, the failing calls sit between stop and restart, and the last
 * pull shows what was stored.
 */
using Korrin.API;
using Korrin.API.NET;
using Korrin.Module.SaveModule;
using Korrin.Sdk.Tests.Support;
using Korrin.Server;
using Korrin.Tests.Postgres;

namespace Korrin.Sdk.Tests.Net;

/// <summary>The kit against our server while the server's database is away: "try later", nothing lost, a short log.</summary>
public sealed class ServerOutageTests
{
    [PrivatePostgresFact]
    public async Task A_server_without_its_database_is_a_try_later_the_saves_wait_and_go_once_it_is_back()
    {
        await using PrivatePostgres cluster = await PrivatePostgres.StartAsync();
        await using KorrinServerHandle server = await KorrinServerHost.StartAsync(new KorrinServerOptions
        {
            SqlitePath = "unused.db",
            EnvironmentName = "Testing",
            Settings = new Dictionary<string, string?>
            {
                ["Storage:Provider"] = "postgres",
                ["Storage:Postgres"] = cluster.ConnectionString,
                ["Korrin:EncryptionKey"] = NetFixture.TestKey,
                ["Korrin:IvLetters"] = NetFixture.TestLetters,
                ["Korrin:PasswordIterations"] = "1000",
                ["RateLimits:AccountPermits"] = "1000000",
            },
        });
        // A bare host's AbsoluteUri ends in a slash and the paths below begin with one, so it is
        // trimmed to keep joined addresses from holding two.
        using var game = new OnlineKit(server.BaseAddress.AbsoluteUri.TrimEnd('/'));
        game.StartSdk();
        var score = new ScoreModule();
        var saves = PlayerSaves.Init([KeyValuePair.Create<string, SaveModule>("score", score)], "/user/data/pull", "/user/data/push");
        score.BestScore = 40;

        await cluster.StopAsync();
        var error = Assert.IsType<KorrinError>(game.Fail(saves.Push()));
        Assert.True(error.IsTryLater);
        Assert.Equal(ERROR_STATUS.NETWORK_ERROR, error.Status);
        Assert.Equal(TimeSpan.FromSeconds(5), error.RetryAfter);
        Assert.Equal(40, score.BestScore);
        // Calls nobody waits on, failing the same way: a line each, no stack trace.
        for (int i = 0; i < 3; i++)
            Request.Post("/user/data/pull", null);
        game.Net.StepUntil(() => game.Kit.Lines.Count(l => l.Contains("try again later", StringComparison.Ordinal)) >= 3);
        Assert.DoesNotContain(game.Kit.Lines, l => l.Contains("   at ", StringComparison.Ordinal));
        Assert.Empty(game.Kit.Errors);

        await cluster.StartAgainAsync();
        game.Settle(saves.Push());
        // Clearing the local score leaves the pull as the only source of the 40 checked next;
        // otherwise the value still in memory would satisfy the assertion.
        score.BestScore = 0;
        game.Settle(saves.Pull());
        Assert.Equal(40, score.BestScore);
    }
}
