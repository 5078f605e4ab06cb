/*
 * Drives the console through chromium and checks each change twice: in what the page says and in
 * what the game's own routes answer afterwards. The tests share one server, database and clock
 * through the ConsoleServer fixture, so each signs in afresh, and tests that need players make
 * their own. SignedInAsync moves the clock past the sign-in window, which keeps one test's
 * attempts from counting against the next. Forbidden changes are posted directly, past the page,
 * because a hidden button alone proves nothing about the server.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Playwright;

namespace Korrin.Console.Tests;

/// <summary>The console in chromium against our server on loopback: sign-in, roles, live settings, A/B, boards, hostile names.</summary>
public sealed class ConsoleBrowserTests(ConsoleServer server) : IClassFixture<ConsoleServer>
{
    [BrowserFact]
    public async Task A_wrong_password_is_refused_and_the_attempts_are_limited()
    {
        // Sign-ins by earlier tests use up permits on the shared server; a full window later the
        // count starts from zero.
        server.Clock.Advance(ConsoleServer.SignInWindow);
        IPage page = await server.NewPageAsync();
        // With SignInPermits at 6, attempts one to six are answered as wrong passwords and the
        // seventh, below, meets the limit.
        for (int attempt = 1; attempt <= ConsoleServer.SignInPermits; attempt++)
        {
            await page.GotoAsync("/console/signin");
            await page.FillAsync("input[name=name]", "ada");
            await page.FillAsync("input[name=password]", "not the password");
            await page.ClickAsync("button[type=submit]");
            Assert.Contains("The name or the password is wrong.", await page.TextContentAsync("body"));
        }
        // Past the limit even the right password is refused until the window has passed.
        await page.GotoAsync("/console/signin");
        await page.FillAsync("input[name=name]", "ada");
        await page.FillAsync("input[name=password]", ConsoleServer.Password);
        await page.ClickAsync("button[type=submit]");
        Assert.Contains("Too many sign-in attempts", await page.TextContentAsync("body"));
        // AbsolutePath leaves out any query string, so only the page itself is compared.
        Assert.EndsWith("/console/signin", new Uri(page.Url).AbsolutePath);

        // SignedInAsync advances the clock by the five-minute window, so the same name and
        // password now get in.
        IPage signedIn = await server.SignedInAsync("ada");
        Assert.Contains("Signed in as ada", await signedIn.TextContentAsync("nav"));
    }

    [BrowserFact]
    public async Task A_page_asked_for_before_signing_in_goes_to_sign_in_and_an_expired_session_does_too()
    {
        IPage anonymous = await server.NewPageAsync();
        await anonymous.GotoAsync("/console/players");
        Assert.EndsWith("/console/signin", new Uri(anonymous.Url).AbsolutePath);

        IPage page = await server.SignedInAsync("vic");
        await page.GotoAsync("/console/audit");
        Assert.EndsWith("/console/audit", new Uri(page.Url).AbsolutePath);
        // One second past the 30-minute session. Only the server's clock moves, not the browser's,
        // so it is the server that has to find the session expired.
        server.Clock.Advance(ConsoleServer.Session + TimeSpan.FromSeconds(1));
        await page.GotoAsync("/console/audit");
        Assert.EndsWith("/console/signin", new Uri(page.Url).AbsolutePath);
    }

    /// <summary>
    /// Each row is a page handler that changes something and a form body for it, already
    /// URL-encoded: %7B%7D is {}. The viewer test loops over the rows itself, so a new handler is
    /// covered only once it has a row here.
    /// </summary>
    public static TheoryData<string, string> Changes => new()
    {
        { "/console/settings?handler=Publish", "app=carena&basedOn=0&text=%7B%7D&note=x" },
        { "/console/settings?handler=Rollback", "app=carena&basedOn=0&version=0&confirm=true" },
        { "/console/ab?handler=Save", "app=carena&test=ENEMY_SPEED&basedOn=0&configs=%7B%7D&weights=1" },
        { "/console/boards?handler=Remove", "app=carena&game=-1&user=1&confirm=true" },
        { "/console/boards?handler=Bar", "app=carena&game=-1&user=1" },
        { "/console/players/1?handler=Coins", "app=carena&delta=5&reason=x" },
        { "/console/players/1?handler=Bar", "reason=x&confirm=true" },
        { "/console/players/1?handler=Restore", "" },
        { "/console/players/1?handler=LiftBoards", "" },
    };

    [BrowserFact]
    public async Task A_viewer_sees_no_forms_and_every_change_it_posts_is_refused()
    {
        IPage page = await server.SignedInAsync("vic");
        foreach (string path in new[] { "/console/settings", "/console/ab", "/console/boards", "/console/players/1" })
        {
            await page.GotoAsync(path);
            // The only form a viewer gets is the sign-out one.
            Assert.True(await page.Locator("form[method=post]").CountAsync() == 1, path + ": " + await page.InnerHTMLAsync("main"));
        }
        // The sign-out form is the one form a viewer has, and its token is valid for posts to
        // other pages. With it the posts pass the antiforgery check, so the 403 below speaks for
        // the role and not for a missing token.
        string token = (await page.Locator("form[action='/console/signout'] input[name=__RequestVerificationToken]").GetAttributeAsync("value"))!;
        string before = (await server.RemoteSettingsAsync()).ToJsonString();
        foreach ((string path, string form) in Changes.Select(row => ((string)row[0], (string)row[1])))
        {
            // APIRequest shares the page's cookies, so this is the signed-in viewer posting.
            // MaxRedirects is 0 so that a redirect shows as its own status and is not followed to
            // a page that answers 200.
            IAPIResponse answer = await page.APIRequest.PostAsync(path, new APIRequestContextOptions
            {
                Headers = new Dictionary<string, string> { ["Content-Type"] = "application/x-www-form-urlencoded" },
                Data = form + "&__RequestVerificationToken=" + Uri.EscapeDataString(token),
                MaxRedirects = 0,
            });
            Assert.True(answer.Status == (int)HttpStatusCode.Forbidden, path + " answered " + answer.Status);
        }
        Assert.Equal(before, (await server.RemoteSettingsAsync()).ToJsonString());

        // An operator may not bar accounts either (that is the admin's).
        IPage operatorPage = await server.SignedInAsync("olga");
        // The token has to come from olga's own page, because an antiforgery token is tied to the
        // user it was issued to.
        await operatorPage.GotoAsync("/console/players/1");
        string operatorToken = (await operatorPage.Locator("form[action='/console/signout'] input[name=__RequestVerificationToken]").GetAttributeAsync("value"))!;
        IAPIResponse bar = await operatorPage.APIRequest.PostAsync("/console/players/1?handler=Bar", new APIRequestContextOptions
        {
            Headers = new Dictionary<string, string> { ["Content-Type"] = "application/x-www-form-urlencoded" },
            Data = "reason=x&confirm=true&__RequestVerificationToken=" + Uri.EscapeDataString(operatorToken),
            MaxRedirects = 0,
        });
        Assert.Equal((int)HttpStatusCode.Forbidden, bar.Status);
    }

    [BrowserFact]
    public async Task A_post_without_the_antiforgery_token_is_refused()
    {
        IPage page = await server.SignedInAsync("ada");
        string before = (await server.RemoteSettingsAsync()).ToJsonString();
        // The admin's cookie goes along and the role would allow the change, so the missing token
        // is what is left to refuse: 400 here, where a role refusal gives 403.
        IAPIResponse answer = await page.APIRequest.PostAsync("/console/settings?handler=Publish", new APIRequestContextOptions
        {
            Headers = new Dictionary<string, string> { ["Content-Type"] = "application/x-www-form-urlencoded" },
            Data = "app=carena&basedOn=0&text=%7B%22bot_min%22%3A1%7D&note=forged",
            MaxRedirects = 0,
        });
        Assert.Equal((int)HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal(before, (await server.RemoteSettingsAsync()).ToJsonString());
    }

    [BrowserFact]
    public async Task A_published_edit_and_a_rollback_reach_the_next_read_without_a_restart()
    {
        IPage page = await server.SignedInAsync("olga");
        // No other test in this class publishes to orbit-hop, so its history starts at version 0
        // in whatever order the tests run, and the links and buttons naming 0 can be relied on.
        await page.GotoAsync("/console/settings?app=orbit-hop");
        await page.FillAsync("textarea[name=text]", "not json {");
        await page.ClickAsync("button:has-text('Publish')");
        Assert.Contains("not valid JSON", await page.TextContentAsync("[role=alert]"));
        // The alert alone would not show that the bad text was kept from the players, so the live
        // settings are read too.
        Assert.False((await server.RemoteSettingsAsync("orbit-hop")).ContainsKey("bot_min"));

        await page.FillAsync("textarea[name=text]", """{"bot_min": 4, "bot_max": 7}""");
        await page.FillAsync("input[name=note]", "fewer bots");
        await page.ClickAsync("button:has-text('Publish')");
        Assert.Contains("is live", await page.TextContentAsync("[role=status]"));
        JsonObject live = await server.RemoteSettingsAsync("orbit-hop");
        Assert.Equal(4, live["bot_min"]!.GetValue<int>());

        await page.ClickAsync("text=diff with 0");
        // The text was typed on one line, yet the diff shows bot_min on a line of its own: the
        // comparison is made on indented JSON, with a plus sign and a space before the two-space
        // indent.
        Assert.Contains("+   \"bot_min\": 4,", await page.TextContentAsync(".diff"));

        await page.ClickAsync("button:has-text('Roll back to 0')");
        Assert.Contains("Roll back?", await page.TextContentAsync("[role=alertdialog]"));
        // The first click only opens the question; the rollback happens when the button inside the
        // dialog is pressed.
        await page.ClickAsync("[role=alertdialog] button");
        Assert.False((await server.RemoteSettingsAsync("orbit-hop")).ContainsKey("bot_min"));

        await page.GotoAsync("/console/audit?q=orbit-hop");
        string audit = (await page.TextContentAsync("table"))!;
        Assert.Contains("olga", audit);
        Assert.Contains("rolled back to version 0", audit);
    }

    [BrowserFact]
    public async Task An_AB_weight_change_is_live_at_the_next_read()
    {
        IPage page = await server.SignedInAsync("olga");
        await page.GotoAsync("/console/ab?app=carena");
        // Only group 1 is edited; group 0 keeps its weight of 1, which gives [1,3] below.
        await page.FillAsync("input[aria-label='Weight of group 1']", "3");
        await page.ClickAsync("button:has-text('Publish')");
        Assert.Contains("is live", await page.TextContentAsync("[role=status]"));
        JsonObject live = await server.RemoteSettingsAsync();
        Assert.Equal("[1,3]", live["ENEMY_SPEED_WEIGHTS"]!.ToJsonString());
        // The weights are served as a JSON array but a group's configuration as a string holding
        // JSON, hence GetValue<string>. It must come through a change of weights untouched.
        Assert.Equal("""{"speed":1.15}""", live["ENEMY_SPEED_1"]!.GetValue<string>());

        await page.FillAsync("input[aria-label='Weight of group 0']", "-2");
        await page.ClickAsync("button:has-text('Publish')");
        Assert.Contains("weight of group 0", await page.TextContentAsync("[role=alert]"));
        // A refused edit must leave the last published weights live, not a half-applied set.
        Assert.Equal("[1,3]", (await server.RemoteSettingsAsync())["ENEMY_SPEED_WEIGHTS"]!.ToJsonString());
    }

    [BrowserFact]
    public async Task A_removed_entry_leaves_the_ranks_and_a_barred_player_cannot_send()
    {
        // The random suffix keeps the name unique in the shared database; a row locator that
        // matched two rows would make the click throw.
        string cheatName = "cheat" + Guid.NewGuid().ToString("N")[..6];
        var cheat = await server.PlayerAsync(cheatName);
        var honest = await server.PlayerAsync("honest" + Guid.NewGuid().ToString("N")[..6]);
        await server.SendScoreAsync(cheat, 999_999);
        await server.SendScoreAsync(honest, 50);
        // Shows the entry is in the ranks to begin with, without which the later check for its
        // absence would prove nothing.
        Assert.Contains(cheat.Id, await RanksAsync(honest));

        IPage page = await server.SignedInAsync("olga");
        await page.GotoAsync("/console/boards?app=carena&q=" + cheat.Id);
        await page.Locator("tr", new() { HasText = cheatName }).Locator("button:has-text('Remove')").ClickAsync();
        Assert.Contains("999,999", await page.TextContentAsync("[role=alertdialog]"));
        await page.ClickAsync("[role=alertdialog] button");
        Assert.DoesNotContain(cheat.Id, await RanksAsync(honest));

        // Removing an entry does not bar its player: this score must still be accepted, since
        // SendScoreAsync asserts success by default. It also puts the player back on the board, so
        // there is a row with a bar button to press.
        await server.SendScoreAsync(cheat, 10);
        await page.GotoAsync("/console/boards?app=carena&q=" + cheat.Id);
        await page.Locator("tr", new() { HasText = cheatName }).Locator("button:has-text('Bar from boards')").ClickAsync();
        Assert.Contains("may no longer send scores", await page.TextContentAsync("[role=status]"));
        // The refusal is the expected answer, so the success check is switched off and the error
        // code read instead.
        JsonObject refused = await server.SendScoreAsync(cheat, 1_000_000, expectOk: false);
        Assert.Equal(901, refused["errors"]![0]!["code"]!.GetValue<int>());
    }

    /// <summary>
    /// Reads the ranks through the game's route with a player's id and token, and joins the user
    /// ids with commas so that callers can search one string.
    /// </summary>
    private async Task<string> RanksAsync((string Id, string Token) reader)
    {
        JsonObject answer = await server.PostAsync("carena", "/score/get/ranks", [new("id", reader.Id), new("token", reader.Token)]);
        return string.Join(",", answer["data"]!["ranks"]!.AsArray().Select(r => r!["user_id"]!.GetValue<string>()));
    }

    /// <summary>
    /// Each name breaks a different mistake: markup in text, a quote that closes an attribute, a
    /// quote that ends an SQL string, and text that is already escaped. If a page wrote the last
    /// one out unencoded, the browser would decode it to &lt;b&gt;not bold&lt;/b&gt; and the search
    /// for the literal name would fail.
    /// </summary>
    public static readonly string[] HostileNames =
    [
        "<script>alert(1)</script>",
        "\"><img src=x onerror=alert(2)>",
        "'; DROP TABLE users; --",
        "&lt;b&gt;not bold&lt;/b&gt;",
    ];

    [BrowserFact]
    public async Task Hostile_names_show_as_text_on_every_page()
    {
        // Both lists run parallel to HostileNames: ids[0] and balances[0] belong to the first
        // name.
        var ids = new List<string>();
        var balances = new List<long>();
        foreach (string name in HostileNames)
        {
            var player = await server.PlayerAsync(name);
            // The count is read before the id is added, so the four scores are 77,000 to 77,003.
            JsonObject sent = await server.SendScoreAsync(player, 77_000 + ids.Count);
            ids.Add(player.Id);
            balances.Add(sent["data"]!["coins"]!.GetValue<long>());
        }
        IPage page = await server.SignedInAsync("ada");
        await page.GotoAsync("/console/players/" + ids[0]);
        await page.FillAsync("input[name=delta]", "5");
        // The reason is a second way in for hostile text, and it ends up in the audit log. The
        // selector starts from the form holding the delta box because barring a player takes a
        // reason as well.
        await page.FillAsync("form:has(input[name=delta]) input[name=reason]", HostileNames[1]);
        await page.ClickAsync("button:has-text('Adjust coins')");
        // The balance the score left (starting coins and what the score earned), then five more.
        Assert.Contains($"{balances[0]} → {balances[0] + 5}", await page.TextContentAsync("[role=status]"));
        // The two searches are for < and for a single quote, so the query itself is hostile too.
        // The audit page must stay last, as the check after the loop reads whatever page is then
        // open.
        foreach (string path in new[] { "/console/boards?app=carena", "/console/players?q=%3C", "/console/players?q=%27",
            "/console/players/" + ids[0], "/console/players/" + ids[1], "/console/audit" })
        {
            await page.GotoAsync(path);
            string text = (await page.TextContentAsync("main"))!;
            // A name written out as markup would become a real script or img element; shown as
            // text it adds none.
            Assert.Equal(0, await page.Locator("main script, main img").CountAsync());
            // && binds tighter than ||: the boards page must show all four names, the first
            // player's page only the first name, and the other pages are checked for elements
            // alone.
            foreach (string name in HostileNames.Where(n => path.Contains("boards") || path.EndsWith(ids[0]) && n == HostileNames[0]))
            {
                Assert.Contains(name, text);
            }
        }
        Assert.Contains(HostileNames[1], await page.TextContentAsync("main"));
    }

    [BrowserFact]
    public async Task Every_page_renders_and_its_screenshot_is_kept()
    {
        var player = await server.PlayerAsync("Screenshot Sam");
        await server.SendScoreAsync(player, 1234);
        IPage page = await server.SignedInAsync("ada");
        foreach ((string name, string path) in new[]
        {
            ("overview", "/console"), ("settings", "/console/settings"), ("ab", "/console/ab"), ("boards", "/console/boards"),
            ("players", "/console/players?q=Sam"), ("player", "/console/players/" + player.Id), ("audit", "/console/audit"),
        })
        {
            IResponse? response = await page.GotoAsync(path);
            Assert.Equal(200, response!.Status);
            // With a default of 'none' the browser blocks each kind of content the policy does not
            // name, so the header is checked on each page in the list.
            Assert.StartsWith("default-src 'none'", (await response.AllHeadersAsync())["content-security-policy"]);
            await ConsoleServer.ScreenshotAsync(page, name);
        }
        await page.GotoAsync("/console");
        // The server counts its own analytics events: the Overview shows its figures (none counted yet here).
        Assert.Contains("Day-1 retention", await page.TextContentAsync("main"));
        // Dropping the cookies signs this browser out, so the sign-in page is pictured as a
        // newcomer sees it.
        await page.Context.ClearCookiesAsync();
        await page.GotoAsync("/console/signin");
        await ConsoleServer.ScreenshotAsync(page, "signin");
        // Usable at 1024 wide: the navigation and the page stay side by side with nothing cut off.
        await page.SetViewportSizeAsync(1024, 768);
        page = await server.SignedInAsync("ada");
        // SignedInAsync opens a new browser context at 1280 by 800, so the narrow size has to be
        // set on this page as well.
        await page.SetViewportSizeAsync(1024, 768);
        await page.GotoAsync("/console/settings");
        // A scroll width above 1024 would mean something sticks out and the page scrolls sideways.
        Assert.True(await page.EvaluateAsync<bool>("document.documentElement.scrollWidth <= 1024"));
    }
}
