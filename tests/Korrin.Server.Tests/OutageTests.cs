/*
 * Puts a running server in front of databases that fail in two ways: a cluster that is stopped,
 * and a replica that accepts connections but stays silent. The first test stores data, stops the
 * cluster, checks the answers and the recorded log, then restarts the cluster and reads the data
 * back through the same server. The second needs no outage, only a listener that does not reply,
 * and checks how fast and with what words readiness answers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Korrin.API.NET;
using Korrin.Tests.Postgres;
using Microsoft.Extensions.Logging;

namespace Korrin.Server.Tests;

/// <summary>
/// The database going away under a running server: answers say "try later" (HTTP 503 in the answer format, with
/// Retry-After), the log stays short, and everything works again once the database is back, without a restart.
/// </summary>
public sealed class OutageTests
{
    [PrivatePostgresFact]
    public async Task A_stopped_database_answers_503_with_retry_after_logs_little_and_recovers()
    {
        await using PrivatePostgres cluster = await PrivatePostgres.StartAsync();
        var log = new LogRecorder();
        var settings = new Dictionary<string, string?>(new ServerFixture().Settings)
        {
            ["Storage:Provider"] = "postgres",
            ["Storage:Postgres"] = cluster.ConnectionString,
            ["Metrics:Enabled"] = "false",
        };
        // Started through KorrinServerHost directly, so that the recorder can be handed over as
        // log provider and the storage settings point at the private cluster.
        await using KorrinServerHandle server = await KorrinServerHost.StartAsync(new KorrinServerOptions
        {
            SqlitePath = "unused.db",
            EnvironmentName = "Testing",
            Settings = settings,
            LogProvider = log,
        });
        var api = new ApiClient(server.BaseAddress);
        // The session and the score of 12 must be made before the stop: the calls during the
        // outage use the session, and the last pull looks for the 12.
        Session user = await api.AnonymousAsync();
        (await api.PostAsync("/user/data/push", user, ("user_data", "{\"score\":{\"bestScore\":12}}"))).Ok();

        await cluster.StopAsync();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        (string Route, (string, string)[] Fields)[] calls =
        [
            ("/score/get/ranks/global", [("gameID", "1")]),
            ("/user/create/anonymous", []),
            ("/user/data/pull", [.. user.Fields()]),
            ("/user/data/push", [.. user.Fields(), ("user_data", "{\"score\":{\"bestScore\":40}}")]),
        ];
        // Five rounds of four routes make 20 failed calls, covering reads and writes, with and
        // without a session; the log limit below is measured against that number.
        for (int round = 0; round < 5; round++)
        {
            foreach ((string route, (string Name, string Value)[] fields) in calls)
            {
                // Posted with a plain HttpClient because the check below needs the response
                // headers as well as the body.
                using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
                using HttpResponseMessage response = await http.PostAsync(new Uri(server.BaseAddress, "carena" + route), content);
                ApiAnswer answer = ApiAnswer.Parse(response.StatusCode, await response.Content.ReadAsStringAsync());
                Assert.Contains("try again later", answer.Fails(ERROR_STATUS.NETWORK_ERROR, HttpStatusCode.ServiceUnavailable));
                // A comparison with null is false, so a missing header fails here, and so does one
                // that gives a date instead of a delay.
                Assert.True(response.Headers.RetryAfter?.Delta > TimeSpan.Zero, route + " has no Retry-After");
            }
        }
        // Readiness says which dependency is down, and nothing of where it lives.
        ApiAnswer unready = await ApiClient.GetAsync(new Uri(server.BaseAddress, "readyz"));
        string reason = unready.Fails(ERROR_STATUS.UNKNOWN_ERROR, HttpStatusCode.ServiceUnavailable);
        Assert.Equal("Not ready: the database is unreachable.", reason);
        // The connection string contains this address, so an error text passed through from the
        // database driver could reveal it. The log, in contrast, must name it for the operator, as
        // checked below.
        Assert.DoesNotContain("127.0.0.1", unready.Body);

        // Twenty failed calls in well under the log interval: a line per kind of failure, none with a stack trace.
        LogRecorder.Line[] during = [.. log.Lines.Where(l => l.Level >= LogLevel.Warning)];
        Assert.All(during, l => Assert.Null(l.Exception));
        // At least one line, so that the outage is reported, and at most four for 20 failed calls,
        // so that repeats are held back.
        Assert.InRange(during.Count(l => l.Category.EndsWith("DatabaseOutage", StringComparison.Ordinal)), 1, 4);
        Assert.Contains(during, l => l.Text.Contains("127.0.0.1", StringComparison.Ordinal));

        await cluster.StartAgainAsync();
        // Expecting 12 and not 40 also proves that the pushes refused during the outage were not
        // applied later.
        Assert.Equal(12, (await api.PostAsync("/user/data/pull", user)).Ok()["score"]!["bestScore"]!.GetValue<long>());
        (await api.AnonymousAsync()).ToString();
        // Reads Lines anew, as the earlier array was copied before the restart. Several calls have
        // succeeded since, yet recovery may be logged only once.
        Assert.Single(log.Lines, l => l.Text.StartsWith("The database answers again", StringComparison.Ordinal));
        Assert.True((await ApiClient.GetAsync(new Uri(server.BaseAddress, "readyz"))).Ok()["ready"]!.GetValue<bool>());
    }

    [PostgresTheory]
    [MemberData(nameof(Providers.PostgresOnly), MemberType = typeof(Providers))]
    public async Task A_frozen_replica_leaves_readiness_answering_ready_at_once_without_its_address(string provider)
    {
        await using TestDatabase database = await TestDatabase.CreateAsync(provider);
        // A replica that takes connections and never says a word: what a frozen process looks like from outside.
        using var frozen = new TcpListener(IPAddress.Loopback, 0);
        // The listener never accepts in code, but the operating system completes connections up to
        // the backlog of 100, so connecting succeeds and the wait begins only at the first reply.
        frozen.Start(100);
        // Port 0 asked the system for a free port, so the real number is known only after Start.
        int port = ((IPEndPoint)frozen.LocalEndpoint).Port;
        var settings = new Dictionary<string, string?>(new ServerFixture().Settings)
        {
            ["Storage:PostgresReplica"] = $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Timeout=10",
        };
        await using KorrinServerHandle server = await ServerFixture.StartServerAsync(database, settings);
        // Shorter than the 10 second timeout in the replica's connection string: a readiness check
        // that waited that out would make this client give up and fail the test.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2.5) };
        for (int i = 0; i < 2; i++)
        {
            using HttpResponseMessage response = await http.GetAsync(new Uri(server.BaseAddress, "readyz"));
            ApiAnswer answer = ApiAnswer.Parse(response.StatusCode, await response.Content.ReadAsStringAsync());
            // The answer must still be Ok, since a lost replica only moves its reads to the
            // primary.
            Assert.Equal("unreachable, its reads go to the primary", answer.Ok()["replica"]!.GetValue<string>());
            Assert.DoesNotContain(port.ToString(System.Globalization.CultureInfo.InvariantCulture), answer.Body);
        }
    }
}
