/*
 * Starts the server inside the test process and checks what it keeps and what it refuses at start.
 * The database tests create a TestDatabase, start one or two servers on it through ServerFixture,
 * and drive them over HTTP with ApiClient; only the password and schema tests look behind the API,
 * at the account store and the tables. The tests of bad configuration call KorrinServerHost or
 * ServerSettings directly and expect an InvalidOperationException. A server is stopped before
 * another takes over its database, except where two are meant to run side by side.
 */
using System.Text.Json.Nodes;
using Korrin.Server.Accounts;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Korrin.Server.Tests;

/// <summary>The in-process host, restarts over the same database, secrets at rest and the production settings.</summary>
public sealed class HostTests
{
    /// <summary>
    /// One dictionary shared by the tests that start a working server, so a test that needs another
    /// value has to copy it rather than change it.
    /// </summary>
    private static readonly IDictionary<string, string?> Settings = new ServerFixture().Settings;

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_restarted_server_over_the_same_database_loses_nothing(string provider)
    {
        // Declared before the servers so that it is disposed after them: await using releases in
        // reverse order, and the database must outlive the server still using it.
        await using TestDatabase database = await TestDatabase.CreateAsync(provider);
        Session user;
        long coins;
        string mail = "restart-" + Guid.NewGuid().ToString("N")[..8] + "@mail.example";
        await using (KorrinServerHandle first = await ServerFixture.StartServerAsync(database, Settings))
        {
            Assert.Equal("127.0.0.1", first.BaseAddress.Host);
            // The address must carry the port really listened on, since the clients here are built
            // from BaseAddress alone.
            Assert.NotEqual(0, first.BaseAddress.Port);
            var api = new ApiClient(first.BaseAddress);
            user = await api.RegisterAsync(mail, "restart-pass");
            (await api.SendScoreAsync(user, 1234, 7)).Ok();
            (await api.PostAsync("/user/data/push", user, ("user_data", "{\"score\":{\"score\":3,\"bestScore\":9}}"))).Ok();
            // The balance is taken from the purchase's own answer. Nothing later earns or spends
            // coins, so the profile read after the restart must show exactly this number.
            coins = (await api.PostAsync("/shop/product/buy", user, ("category_id", "cars"), ("product_id", "car_red")))
                .Ok()["coins"]!.GetValue<long>();
            await first.StopAsync();
            // The second stop, and the disposal at the end of the block after it, require that
            // stopping an already stopped server does no harm.
            await first.StopAsync();
        }
        await using KorrinServerHandle second = await ServerFixture.StartServerAsync(database, Settings);
        var again = new ApiClient(second.BaseAddress);
        // The old token still works, and so does the password.
        JsonObject profile = (await again.PostAsync("/user/get/profile", user)).Ok()["profile"]!.AsObject();
        Assert.Equal(coins, profile["coins"]!.GetValue<long>());
        Assert.Equal(1234, profile["best_score"]!.GetValue<long>());
        (await again.PostAsync("/user/login", ("mail", mail), ("password", "restart-pass"))).Ok();
        // The pushed save held score 3 and bestScore 9, so reading 9 shows that the nested value
        // came back and not its neighbour.
        Assert.Equal(9, (await again.PostAsync("/user/data/pull", user)).Ok()["score"]!["bestScore"]!.GetValue<long>());
        // The key has to match the answer letter for letter: a missing key yields null, and the
        // test would then fail on a null reference instead of a comparison.
        Assert.Equal(1, (await again.PostAsync("/shop/product/get/mine", user)).Ok()["products"]!["cars"]![0]!["quatity"]!.GetValue<long>());
        Assert.Equal(1234, (await again.PostAsync("/score/get/ranks/global", user, ("gameID", "7"))).Ok()["my_rank"]!["best_score"]!.GetValue<long>());
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Passwords_and_tokens_are_kept_only_as_hashes(string provider)
    {
        await using TestDatabase database = await TestDatabase.CreateAsync(provider);
        await using KorrinServerHandle server = await ServerFixture.StartServerAsync(database, Settings);
        var api = new ApiClient(server.BaseAddress);
        Session user = await api.RegisterAsync("hash@mail.example", "clear-text-password");
        // Resolved from the running server's own services, so it reads the account that the HTTP
        // registration has just written.
        var store = server.Services.GetRequiredService<IAccountStore>();
        UserRecord stored = (await store.FindUserByMailAsync("hash@mail.example"))!;
        // The stored text begins with the algorithm and the iteration count, so a hash made with
        // other parameters fails here even if it hides the password.
        Assert.StartsWith("pbkdf2-sha256$1000$", stored.PasswordHash);
        Assert.DoesNotContain("clear-text-password", stored.PasswordHash);
        IReadOnlyList<string> tokens = await store.TokenHashesAsync(long.Parse(user.Id, System.Globalization.CultureInfo.InvariantCulture));
        // Assert.Single requires exactly one stored token after registration and returns it for
        // the length check.
        Assert.Equal(64, Assert.Single(tokens).Length);
        // The length alone proves little; this shows that the token the client holds is not what
        // is stored.
        Assert.DoesNotContain(user.Token, tokens);
    }

    [Fact]
    public void Production_hashes_passwords_with_at_least_100000_iterations_and_refuses_fewer()
    {
        // The file is not optional here, so Build throws if appsettings.json is missing from the
        // test output instead of quietly testing the defaults.
        IConfiguration shipped = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json")).Build();
        ServerSettings defaults = ServerSettings.From(shipped, production: true);
        Assert.True(defaults.PasswordIterations >= ServerSettings.MinimumPasswordIterations);
        // An empty configuration reaches the default built into the code, which the shipped file
        // could otherwise mask.
        Assert.Equal(ServerSettings.DefaultPasswordIterations, ServerSettings.From(new ConfigurationBuilder().Build(), true)
            .PasswordIterations);
        // The shipped game and the default server agree on the key and the IV letters.
        JsonObject kit = JsonNode.Parse(File.ReadAllText(FindRepoFile("content/KorrinSDKSettings.json")))!.AsObject();
        // The game's settings file and the server's are compared directly, so changing the key or
        // the letters in only one of them fails the test.
        Assert.Equal(kit["EncryptionKey"]!.GetValue<string>(), defaults.EncryptionKey);
        Assert.Equal(kit["IvLetters"]!.GetValue<string>(), defaults.IvLetters);
        Assert.True(defaults.UsesShippedKey);

        IConfiguration weak = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["Korrin:PasswordIterations"] = "1000" }).Build();
        // The same 1000 iterations are tried both ways: below the minimum they are refused in
        // production, and accepted outside it.
        Assert.Throws<InvalidOperationException>(() => ServerSettings.From(weak, production: true));
        Assert.Equal(1000, ServerSettings.From(weak, production: false).PasswordIterations);
    }

    [Fact]
    public async Task A_bad_setting_stops_the_start_with_a_clear_error()
    {
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => KorrinServerHost.StartAsync(new KorrinServerOptions
        {
            SqlitePath = Path.Combine(Path.GetTempPath(), "korrin-unused.db"),
            Settings = new Dictionary<string, string?> { ["Korrin:IvLetters"] = "abc" },
        }));
        Assert.Contains("IvLetters", error.Message);
    }

    /// <summary>
    /// The cases cover different ways to be wrong: below the range, not a number, zero where a
    /// count is needed, a number far beyond any usable time span, a well-formed address with the
    /// wrong scheme, and text that is no address.
    /// </summary>
    [Theory]
    [InlineData("Server:MaxBodyBytes", "-1")]
    [InlineData("Server:MaxBodyBytes", "lots")]
    [InlineData("RateLimits:AccountPermits", "0")]
    [InlineData("RateLimits:AccountWindowSeconds", "1e300")]
    [InlineData("Shop:StartingCoins", "-5")]
    [InlineData("Server:PublicUrl", "ftp://files.example/")]
    [InlineData("Facebook:DebugTokenUrl", "not an address")]
    public async Task Each_bad_setting_stops_the_start_with_one_line_naming_it(string key, string value)
    {
        // Only the key under test is set, so the error can be about nothing else.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => KorrinServerHost.StartAsync(new KorrinServerOptions
        {
            SqlitePath = Path.Combine(Path.GetTempPath(), "korrin-unused-" + Guid.NewGuid().ToString("N") + ".db"),
            EnvironmentName = "Testing",
            Settings = new Dictionary<string, string?> { [key] = value },
        }));
        // The trailing space makes the whole key match, and StartsWith rules out a message that
        // opens with some other complaint.
        Assert.StartsWith(key + " ", error.Message);
        Assert.Contains("'" + value + "'", error.Message);
    }

    [Fact]
    public async Task Several_bad_settings_are_all_named_at_once_and_a_folder_is_no_database_file()
    {
        // Two unrelated keys are wrong at once; a start that gave up at the first would leave one
        // of the names below out of the message.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => KorrinServerHost.StartAsync(new KorrinServerOptions
        {
            SqlitePath = Path.Combine(Path.GetTempPath(), "korrin-unused.db"),
            EnvironmentName = "Testing",
            Settings = new Dictionary<string, string?> { ["Server:MaxBodyBytes"] = "-1", ["Metrics:Enabled"] = "maybe" },
        }));
        Assert.Contains("Server:MaxBodyBytes", error.Message);
        Assert.Contains("Metrics:Enabled", error.Message);

        string folder = Path.Combine(Path.GetTempPath(), "korrin-folder-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The other settings are the working ones, leaving the folder as the reason for
            // refusal. ThrowsAnyAsync also accepts derived exception types, which ThrowsAsync does
            // not.
            var folderError = await Assert.ThrowsAnyAsync<InvalidOperationException>(() => KorrinServerHost.StartAsync(
                new KorrinServerOptions { SqlitePath = folder, EnvironmentName = "Testing", Settings = new ServerFixture().Settings }));
            Assert.Contains("is a folder", folderError.Message);
        }
        finally
        {
            // This delete is not recursive, so it throws if the refused start left anything inside
            // the folder.
            Directory.Delete(folder);
        }
    }

    [PostgresTheory]
    [MemberData(nameof(Providers.PostgresOnly), MemberType = typeof(Providers))]
    public async Task Two_servers_on_one_database_answer_the_same_boards(string provider)
    {
        await using TestDatabase database = await TestDatabase.CreateAsync(provider);
        await using KorrinServerHandle a = await ServerFixture.StartServerAsync(database, Settings);
        await using KorrinServerHandle b = await ServerFixture.StartServerAsync(database, Settings);
        var apiA = new ApiClient(a.BaseAddress);
        var apiB = new ApiClient(b.BaseAddress);
        // Even users are created on server a and odd ones on b. WhenAll returns them in index
        // order, whichever request finishes first.
        Session[] users = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => (i % 2 == 0 ? apiA : apiB).AnonymousAsync()));
        // The servers are swapped for sending, and user i scores 100 + i, so user 0 is last with
        // 100 and user 29 first with 129.
        for (int i = 0; i < users.Length; i++)
        {
            // Sessions made on one server are honoured by the other.
            (await (i % 2 == 0 ? apiB : apiA).SendScoreAsync(users[i], 100 + i, 3)).Ok();
        }
        JsonObject pageA = (await apiA.PostAsync("/score/get/ranks/global", users[0], ("gameID", "3"))).Ok();
        JsonObject pageB = (await apiB.PostAsync("/score/get/ranks/global", users[0], ("gameID", "3"))).Ok();
        // Both pages are asked for as the same user, because my_rank is part of the compared text.
        Assert.Equal(pageA.ToJsonString(), pageB.ToJsonString());
        // The cursor comes from a's last row but is handed to b. The first page holds ranks 1 to
        // 20, so b must continue at 21 with the remaining 10.
        string cursor = pageA["ranks"]!.AsArray()[^1]!["page_index"]!.GetValue<string>();
        JsonObject nextFromB = (await apiB.PostAsync("/score/get/ranks/global", ("gameID", "3"), ("startIndex", cursor))).Ok();
        Assert.Equal(10, nextFromB["ranks"]!.AsArray().Count);
        Assert.Equal(21, nextFromB["ranks"]![0]!["rank"]!.GetValue<long>());
        Assert.Equal(30, pageB["my_rank"]!["rank"]!.GetValue<long>());
    }

    [PostgresTheory]
    [MemberData(nameof(Providers.PostgresOnly), MemberType = typeof(Providers))]
    public async Task A_database_from_before_the_position_counts_gets_them_filled_from_its_scores(string provider)
    {
        await using TestDatabase database = await TestDatabase.CreateAsync(provider);
        // The two 300s make a tie, and the 5 is the score raised to 400 after the upgrade.
        long[] scores = [70_000, 5, 300, 300, 16_777_300, 65_536];
        Session[] users;
        await using (KorrinServerHandle first = await ServerFixture.StartServerAsync(database, Settings))
        {
            var api = new ApiClient(first.BaseAddress);
            users = new Session[scores.Length];
            for (int i = 0; i < users.Length; i++)
            {
                // One after another, so ids rise with i and the tie below is ordered.
                users[i] = await api.AnonymousAsync();
                (await api.SendScoreAsync(users[i], scores[i], 4)).Ok();
            }
            await first.StopAsync();
        }
        // Back to the schema of the first version, scores kept.
        await using (var data = Npgsql.NpgsqlDataSource.Create(database.Settings["Storage:Postgres"]!))
        await using (Npgsql.NpgsqlCommand downgrade = data.CreateCommand(
            "DROP FUNCTION korrin_submit_score; DROP TABLE score_counts; DROP TABLE rate_hits; DROP TABLE coin_earnings; " +
            "DROP TABLE save_shares; " +
            "DROP TABLE console_accounts, settings_versions, console_audit, player_bars, console_keys; " +
            "DROP TABLE run_tickets; DROP TABLE run_records; DROP TABLE score_states; ALTER TABLE scores DROP COLUMN state; " +
            "DELETE FROM korrin_schema WHERE version > 1"))
        {
            // Removing the version rows above 1 makes the next start upgrade again, so the dropped
            // objects must match what those upgrades create. A new upgrade that adds a table needs
            // its drop here too.
            await downgrade.ExecuteNonQueryAsync();
        }
        await using KorrinServerHandle second = await ServerFixture.StartServerAsync(database, Settings);
        var again = new ApiClient(second.BaseAddress);
        (await again.SendScoreAsync(users[1], 400, 4)).Ok();
        // Order: 16,777,300; 70,000; 65,536; 400 (was 5); 300 and 300 by id.
        int[] expected = [2, 4, 5, 6, 1, 3];
        // The expected ranks are listed by user, not by place: user 4 holds 16,777,300 and is 1st,
        // while user 1 climbs from 6th to 4th with 400. That pushes the tied users 2 and 3 to 5th
        // and 6th; counts that missed the new score would leave them at 4 and 5.
        for (int i = 0; i < users.Length; i++)
        {
            Assert.Equal(expected[i], (await again.PostAsync("/score/get/ranks/global", users[i], ("gameID", "4")))
                .Ok()["my_rank"]!["rank"]!.GetValue<long>());
        }
    }

    /// <summary>
    /// Tries the relative path in the test's output folder and then in each parent, so the nearest
    /// match wins. It throws once the root has been tried without success.
    /// </summary>
    internal static string FindRepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException(relative);
    }
}
