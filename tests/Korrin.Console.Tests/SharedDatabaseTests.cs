/*
 * Runs two servers, both inside the test process, over one PostgreSQL schema and checks that a
 * change made through one is what the other serves next. SharedDatabaseTests is the fixture: it
 * inherits a SQLite server, the browser and the clock from ConsoleServer, and StartTwoAsync adds
 * the schema, the accounts and the two servers. The test signs in on one server, publishes on the
 * other and rolls back on the first. Both servers must stop before DropAsync removes the schema.
 */
using Microsoft.Playwright;
using Npgsql;

namespace Korrin.Console.Tests;

/// <summary>A browser test that needs chromium and PostgreSQL (KORRIN_TEST_POSTGRES); skipped with the reason outside CI.</summary>
public sealed class SharedDatabaseFactAttribute : FactAttribute
{
    public const string Variable = "KORRIN_TEST_POSTGRES";

    public SharedDatabaseFactAttribute()
    {
        // In CI the test is not skipped, so a missing browser or database fails the run instead of
        // passing unnoticed.
        if (Environment.GetEnvironmentVariable("CI") == "true")
        {
            return;
        }
        if (!File.Exists(BrowserFactAttribute.Chromium))
        {
            Skip = $"{BrowserFactAttribute.Chromium} is not installed (apt-get install chromium).";
        }
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
        {
            Skip = $"needs PostgreSQL: set {Variable} to a connection string (.ci/run starts a cluster).";
        }
    }
}

/// <summary>Two server processes on one PostgreSQL database, as behind a proxy: what one publishes the other serves at once.</summary>
public sealed class SharedDatabaseTests : ConsoleServer
{
    private string _schema = "";
    private string _connection = "";

    public async Task<(KorrinServerHandleWrapper A, KorrinServerHandleWrapper B)> StartTwoAsync()
    {
        string admin = Environment.GetEnvironmentVariable(SharedDatabaseFactAttribute.Variable)
            ?? throw new InvalidOperationException($"CI=true but {SharedDatabaseFactAttribute.Variable} is not set.");
        // A schema name cannot be sent as a query parameter, so it is put into the SQL text; the
        // prefix and 32 hex digits form a valid name without quotes.
        _schema = "console_" + Guid.NewGuid().ToString("N");
        await using (var data = NpgsqlDataSource.Create(admin))
        await using (NpgsqlCommand create = data.CreateCommand($"CREATE SCHEMA {_schema}"))
        {
            await create.ExecuteNonQueryAsync();
        }
        // The search path sends table names without a schema to the new one, so the accounts and
        // both servers share the same tables.
        _connection = new NpgsqlConnectionStringBuilder(admin) { SearchPath = _schema, MaxPoolSize = 20 }.ToString();
        // The accounts the base class made are in its SQLite file, so they are made again here.
        await CreateAccountsAsync(["--Storage:Provider=postgres", "--Storage:Postgres=" + _connection]);
        var storage = new Dictionary<string, string?> { ["Storage:Provider"] = "postgres", ["Storage:Postgres"] = _connection };
        // Both servers get the same clock, so they agree on a session's age.
        return (new(await StartAsync(storage, "unused.db", Clock)), new(await StartAsync(storage, "unused.db", Clock)));
    }

    public async Task DropAsync()
    {
        string admin = Environment.GetEnvironmentVariable(SharedDatabaseFactAttribute.Variable)!;
        // Closes idle pooled connections, so none outlives the schema it points at.
        NpgsqlConnection.ClearAllPools();
        await using var data = NpgsqlDataSource.Create(admin);
        await using NpgsqlCommand drop = data.CreateCommand($"DROP SCHEMA IF EXISTS {_schema} CASCADE");
        await drop.ExecuteNonQueryAsync();
    }
}

/// <summary>A started server and its address.</summary>
public sealed record KorrinServerHandleWrapper(Korrin.Server.KorrinServerHandle Handle)
{
    /// <summary>
    /// The address ends in a slash and the path must begin with one; trimming avoids a double
    /// slash.
    /// </summary>
    public string Url(string path) => Handle.BaseAddress.AbsoluteUri.TrimEnd('/') + path;
}

public sealed class SharedPublishTests(SharedDatabaseTests shared) : IClassFixture<SharedDatabaseTests>
{
    [SharedDatabaseFact]
    public async Task A_version_published_on_one_process_is_served_by_the_other_and_so_is_a_rollback()
    {
        (KorrinServerHandleWrapper a, KorrinServerHandleWrapper b) = await shared.StartTwoAsync();
        try
        {
            // This page's base address is the inherited SQLite server, so each address below is
            // spelled out through Url, and SignedInAsync, which signs in there, is of no use.
            IPage page = await shared.NewPageAsync();
            await page.GotoAsync(a.Url("/console/signin"));
            await page.FillAsync("input[name=name]", "olga");
            await page.FillAsync("input[name=password]", ConsoleServer.Password);
            await page.ClickAsync("button[type=submit]");
            await page.WaitForURLAsync("**/console");

            // The session made by one process is good on the other (the cookie keys are in the database).
            await page.GotoAsync(b.Url("/console/settings?app=carena"));
            // Cookies take no account of the port, so the browser sends the session from a to b;
            // if b could not read it, the page would be sign-in.
            Assert.EndsWith("/console/settings", new Uri(page.Url).AbsolutePath);
            await page.FillAsync("textarea[name=text]", """{"bot_min": 2, "food_count": 900}""");
            await page.ClickAsync("button:has-text('Publish')");
            Assert.Contains("is live", await page.TextContentAsync("[role=status]"));
            // The publish was made on b, so a has to notice a change it did not make itself.
            Assert.Equal(900, (await SettingsAsync(a))["food_count"]!.GetValue<int>());
            Assert.Equal(900, (await SettingsAsync(b))["food_count"]!.GetValue<int>());

            // Now the other way round: the rollback is made on a and read from b.
            await page.GotoAsync(a.Url("/console/settings?app=carena"));
            await page.ClickAsync("button:has-text('Roll back to 0')");
            await page.ClickAsync("[role=alertdialog] button");
            Assert.Contains("is live", await page.TextContentAsync("[role=status]"));
            Assert.False((await SettingsAsync(b)).ContainsKey("food_count"));
            Assert.Equal("""{"speed":1.15}""", (await SettingsAsync(b))["ENEMY_SPEED_1"]!.GetValue<string>());
        }
        finally
        {
            await a.Handle.StopAsync();
            await b.Handle.StopAsync();
            await shared.DropAsync();
        }
    }

    /// <summary>
    /// Posts to the given server, where the fixture's RemoteSettingsAsync would ask the SQLite one.
    /// </summary>
    private async Task<System.Text.Json.Nodes.JsonObject> SettingsAsync(KorrinServerHandleWrapper server)
    {
        using HttpResponseMessage response = await shared.Http.PostAsync(server.Url("/carena/public/remote-settings"),
            new FormUrlEncodedContent([]));
        var answer = System.Text.Json.Nodes.JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        return answer["data"]!["settings"]!.AsObject();
    }
}
