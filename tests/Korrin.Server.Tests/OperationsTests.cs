/*
 * Checks the health, readiness and metrics endpoints over HTTP, with a new database and server for
 * each test. The readiness test changes the schema table behind the running server through
 * ExecuteAsync and asks again. The metrics test makes a known number of calls, scrapes once, and
 * compares the summed samples with that number, so an extra API call before the scrape can change
 * the expected counts.
 */
using System.Net;
using System.Text.Json.Nodes;
using Korrin.API.NET;

namespace Korrin.Server.Tests;

/// <summary>
/// Metric instruments are found by meter name in the whole process, so a scrape would also count the requests
/// of other test classes' servers: these tests run alone, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    /// <summary>
    /// Both the collection definition and the test class use this constant; if the names differed,
    /// the ban on parallel runs would not reach the tests.
    /// </summary>
    public const string Name = "alone";
}

/// <summary>What an operator reads: liveness, readiness and the Prometheus metrics.</summary>
[Collection(AloneCollection.Name)]
public sealed class OperationsTests
{
    /// <summary>
    /// Copies the fixture's settings into a new dictionary, then sets the metrics switch on the
    /// copy, replacing the key if it is already there.
    /// </summary>
    private static IDictionary<string, string?> Settings(bool metrics) =>
        new Dictionary<string, string?>(new ServerFixture().Settings) { ["Metrics:Enabled"] = metrics ? "true" : "false" };

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Healthz_says_the_process_is_up_and_readyz_that_the_schema_is_current(string provider)
    {
        await using TestDatabase database = await TestDatabase.CreateAsync(provider);
        await using KorrinServerHandle server = await ServerFixture.StartServerAsync(database, Settings(false));
        Assert.True((await ApiClient.GetAsync(new Uri(server.BaseAddress, "healthz"))).Ok()["live"]!.GetValue<bool>());
        JsonObject ready = (await ApiClient.GetAsync(new Uri(server.BaseAddress, "readyz"))).Ok();
        // The 4 here, the 5 inserted below and the "version 5, not 4" message belong together: a
        // new schema version means changing all three.
        Assert.Equal("reachable, schema version 4", ready["database"]!.GetValue<string>());

        // A newer server migrated the database past this one: this one is not ready for it (HTTP 503, in format).
        await ExecuteAsync(database, "INSERT INTO korrin_schema (version) VALUES (5)");
        // The server started before the row was inserted, so this answer shows that readiness
        // looks at the version again after startup.
        ApiAnswer unready = await ApiClient.GetAsync(new Uri(server.BaseAddress, "readyz"));
        Assert.Contains("schema is version 5, not 4", unready.Fails(ERROR_STATUS.UNKNOWN_ERROR, HttpStatusCode.ServiceUnavailable));
        // Liveness must not follow readiness: the process still counts as live although its schema
        // is wrong.
        Assert.True((await ApiClient.GetAsync(new Uri(server.BaseAddress, "healthz"))).Ok()["live"]!.GetValue<bool>());
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Metrics_give_request_counts_and_latencies_per_route_and_store_timings(string provider)
    {
        await using TestDatabase database = await TestDatabase.CreateAsync(provider);
        await using KorrinServerHandle server = await ServerFixture.StartServerAsync(database, Settings(true));
        var api = new ApiClient(server.BaseAddress);
        // This single account creation is what the counts of 1 for the anonymous route and for
        // create_user below refer to.
        Session user = await api.AnonymousAsync();
        for (int i = 0; i < 3; i++)
        {
            (await api.PostAsync("/score/get/ranks/global", user, ("gameID", "1"))).Ok();
        }
        using var http = new HttpClient();
        using HttpResponseMessage scraped = await http.GetAsync(new Uri(server.BaseAddress, "metrics"));
        Assert.Equal(HttpStatusCode.OK, scraped.StatusCode);
        Assert.StartsWith("text/plain", scraped.Content.Headers.ContentType!.MediaType);
        string[] lines = (await scraped.Content.ReadAsStringAsync()).Split('\n');

        // Adds up the samples of one metric whose labels include the given ones, since other
        // labels may split a series over several lines: values 2 and 1 on two matching lines give
        // 3. The brace after the name keeps out longer names with the same prefix. The value is
        // read after the last space, and no matching line gives 0.
        static double Sample(string[] lines, string name, params string[] labels) => lines
            .Where(l => l.StartsWith(name + "{", StringComparison.Ordinal) && labels.All(l.Contains))
            .Sum(l => double.Parse(l[(l.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture));

        // Requests per route (ASP.NET Core's own histogram, labelled with the route template) and their latencies.
        Assert.Equal(3, Sample(lines, "http_server_request_duration_seconds_count",
            "http_route=\"/{appSlug}/score/get/ranks/global\""));
        Assert.True(Sample(lines, "http_server_request_duration_seconds_sum",
            "http_route=\"/{appSlug}/score/get/ranks/global\"") > 0);
        Assert.Equal(1, Sample(lines, "http_server_request_duration_seconds_count", "http_route=\"/{appSlug}/user/create/anonymous\""));
        // The store's own timings, by operation.
        Assert.Equal(3, Sample(lines, "korrin_store_duration_seconds_count", "operation=\"first_page\""));
        Assert.Equal(1, Sample(lines, "korrin_store_duration_seconds_count", "operation=\"create_user\""));
        // Histogram buckets are cumulative, so the +Inf bucket holds each observation, here at
        // least the three page reads.
        Assert.True(Sample(lines, "korrin_store_duration_seconds_bucket", "operation=\"first_page\"", "le=\"+Inf\"") >= 3);
    }

    [Fact]
    public async Task Metrics_are_off_in_the_game_and_unknown_there()
    {
        // Runs on SQLite alone and passes the fixture's settings as they are, without the metrics
        // switch that the other tests set.
        await using TestDatabase database = await TestDatabase.CreateAsync(Providers.Sqlite);
        await using KorrinServerHandle server = await ServerFixture.StartServerAsync(database, new ServerFixture().Settings);
        (await ApiClient.GetAsync(new Uri(server.BaseAddress, "metrics"))).Fails(ERROR_STATUS.PAGE_NOT_FOUND, HttpStatusCode.NotFound);
    }

    /// <summary>
    /// Runs SQL over a connection of its own, so the server is not told of the change. A provider
    /// other than SQLite takes the PostgreSQL path, which needs database.Primary to be set.
    /// </summary>
    private static async Task ExecuteAsync(TestDatabase database, string sql)
    {
        if (database.Provider == Providers.Sqlite)
        {
            await using var sqlite = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + database.Settings["Storage:Sqlite"]);
            await sqlite.OpenAsync();
            await using var command = sqlite.CreateCommand();
            command.CommandText = sql;
            await command.ExecuteNonQueryAsync();
            return;
        }
        await using var data = Npgsql.NpgsqlDataSource.Create(database.Primary!);
        await using Npgsql.NpgsqlCommand postgres = data.CreateCommand(sql);
        await postgres.ExecuteNonQueryAsync();
    }
}
