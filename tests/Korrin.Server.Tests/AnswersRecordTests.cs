/*
 * Plays a script of HTTP calls against each provider's server, turns the answers into stable text
 * and compares it with a recorded file. The test runs Script in full on a server with a high
 * account limit, then sends a few calls to a second server with a low one; both write into one
 * Recorder. Script sends the calls and hands over each answer, and Recorder replaces what changes
 * between runs. The order of calls is part of the record: later answers rest on accounts and
 * scores made earlier, and placeholders are numbered as values turn up. The expected outcome of a
 * call stands in the recorded file, not beside the call.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Korrin.Server.Names;

namespace Korrin.Server.Tests;

/// <summary>
/// A fixed script of calls over every route, successes and refusals, whose answers (HTTP status and body) are
/// kept in Golden/answers.txt: each provider's server must answer the script byte for byte as recorded. What
/// differs between runs (ids, tokens, times, generated device ids, the server's own address) is replaced by
/// placeholders numbered in order of first appearance. KORRIN_RECORD_ANSWERS=1 writes the file anew instead.
/// </summary>
public sealed partial class AnswersRecordTests
{
    /// <summary>
    /// Relative to the repository root; FindRepoFile turns it into a full path when the record is
    /// read.
    /// </summary>
    private const string GoldenPath = "tests/Korrin.Server.Tests/Golden/answers.txt";

    /// <summary>The answers' own escaping, so a member re-written here matches its text in the answer.</summary>
    private static readonly System.Text.Json.JsonSerializerOptions Relaxed = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// One client serves the scripts of all providers, so calls give full addresses instead of
    /// relying on a base address set here.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>
    /// The two servers differ only in accountPermits. The body limit of 1,048,576 bytes is what the
    /// 2,097,152-character push in HealthAsync goes over.
    /// </summary>
    private static IDictionary<string, string?> Settings(int accountPermits) => new Dictionary<string, string?>
    {
        ["Korrin:EncryptionKey"] = ServerFixture.Key,
        ["Korrin:IvLetters"] = ServerFixture.Letters,
        ["Korrin:PasswordIterations"] = "1000",
        ["RateLimits:AccountPermits"] = accountPermits.ToString(CultureInfo.InvariantCulture),
        // A window far longer than the test, so no window ends in the middle of it.
        ["RateLimits:AccountWindowSeconds"] = "1000000000",
        ["Server:MaxBodyBytes"] = "1048576",
    };

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Every_route_answers_the_script_as_recorded(string provider)
    {
        // Shared by both servers, so placeholder numbers carry on into the second part, and a
        // value already seen keeps its placeholder.
        var record = new Recorder();
        // A million permits keep the account limit out of the way of the full script, which
        // creates many accounts from one address.
        await using (TestDatabase database = await TestDatabase.CreateAsync(provider))
        await using (KorrinServerHandle server = await ServerFixture.StartServerAsync(database, Settings(1_000_000)))
        {
            await new Script(record, server.BaseAddress).RunAsync();
        }
        // A new server and database, so none of the calls made above count against the limit of 2.
        await using (TestDatabase database = await TestDatabase.CreateAsync(provider))
        await using (KorrinServerHandle limited = await ServerFixture.StartServerAsync(database, Settings(2)))
        {
            var script = new Script(record, limited.BaseAddress);
            record.Section("account limit of 2 calls per address");
            // Calls 0 and 1 use up the two permits; call 2 is there to record the refusal.
            for (int i = 0; i < 3; i++)
            {
                await script.PostAsync("/user/create/anonymous", ("deviceId", "limited-" + i));
            }
        }
        string text = record.Text();
        // In this mode the text is written into the source tree next to the project file, not the
        // build output, and the test ends without comparing anything.
        if (Environment.GetEnvironmentVariable("KORRIN_RECORD_ANSWERS") == "1")
        {
            string project = Path.GetDirectoryName(HostTests.FindRepoFile("tests/Korrin.Server.Tests/Korrin.Server.Tests.csproj"))!;
            Directory.CreateDirectory(Path.Combine(project, "Golden"));
            await File.WriteAllTextAsync(Path.Combine(project, "Golden", "answers.txt"), text);
            return;
        }
        string expected = await File.ReadAllTextAsync(HostTests.FindRepoFile(GoldenPath));
        // The comparison is exact, line ends included; the recorder writes a bare \n on all
        // platforms.
        if (expected != text)
        {
            string[] want = expected.Split('\n');
            string[] got = text.Split('\n');
            int line = 0;
            while (line < want.Length && line < got.Length && want[line] == got[line])
            {
                line++;
            }
            Assert.Fail($"Answers differ from {GoldenPath} at line {line + 1}:\n expected: " +
                (line < want.Length ? want[line] : "(end)") + "\n      got: " + (line < got.Length ? got[line] : "(end)"));
        }
    }

    /// <summary>The calls, in order; each answer goes to the recorder as it comes.</summary>
    private sealed class Script(Recorder record, Uri baseAddress)
    {
        /// <summary>
        /// For calls without form fields.
        /// </summary>
        private static readonly (string, string)[] None = [];

        /// <summary>
        /// AccountsAsync must come before the sections that use its sessions. Cee is carried
        /// through scores, saves and shop, so a change in one section can alter her answers in the
        /// next.
        /// </summary>
        public async Task RunAsync()
        {
            await HealthAsync();
            (Session anon, Session cee) = await AccountsAsync();
            await ScoresAsync(anon, cee);
            await SavesAsync(cee);
            await ShopAsync(cee);
            await NamesAsync();
            await AppsAsync();
        }

        private async Task HealthAsync()
        {
            record.Section("health, unknown routes and pictures");
            // GetAsync and SendAsync take the path as it stands, while PostAsync puts an app in
            // front. The root, health and picture routes belong to no app and so go through the
            // former.
            await GetAsync("");
            await SendAsync(HttpMethod.Post, "", null);
            await GetAsync("healthz");
            await GetAsync("readyz");
            await GetAsync("pictures/carena/icon.png");
            await GetAsync("pictures/carena/none.png");
            await PostAsync("/score/get/ranks/global", "no-such-app", None);
            await PostAsync("/no/such/route", None);
            await GetAsync("carena/user/login");
            // JSON sent to a route that otherwise gets form fields, to record how the wrong
            // content type is answered.
            await SendAsync(HttpMethod.Post, "carena/user/data/push", new StringContent("{}", Encoding.UTF8, "application/json"));
            await SendAsync(HttpMethod.Post, "carena/user/data/push",
                new FormUrlEncodedContent([KeyValuePair.Create("user_data", new string('x', 2 * 1024 * 1024))]));
        }

        /// <summary>
        /// Creates four accounts, then tries the refusals around them, and returns the two sessions
        /// later sections need.
        /// </summary>
        private async Task<(Session Anon, Session Cee)> AccountsAsync()
        {
            record.Section("accounts and sessions");
            // No device id is sent here, so one generated in GUID form becomes a placeholder; the
            // "device-b" of the next call stays readable, as DeviceMember matches GUIDs only.
            Session anon = SessionOf(await PostAsync("/user/create/anonymous", None));
            Session bee = SessionOf(await PostAsync("/user/create/anonymous", ("deviceId", "device-b"), ("language", "fr")));
            Session cee = SessionOf(await PostAsync("/user/create", ("mail", "Cee@Mail.example"), ("password", "secret-pass"),
                ("slug", "Cee"), ("firstname", "Cecilia"), ("lastname", "Sea"), ("deviceId", "device-c"), ("language", "en")));
            // Carries the session of the anonymous account bee along with the mail, unlike the
            // creation of cee, which has no session.
            Session dee = SessionOf(await PostAsync("/user/create", bee, ("mail", "dee@mail.example"), ("password", "secret-pass")));
            // Cee's mail in other letter case, and on the next call her slug in capitals: the two
            // record how uniqueness treats case.
            await PostAsync("/user/create", ("mail", "cee@mail.example"), ("password", "secret-pass"));
            await PostAsync("/user/create", ("mail", "other@mail.example"), ("password", "secret-pass"), ("slug", "CEE"));
            await PostAsync("/user/create", ("mail", "not-a-mail"), ("password", "secret-pass"));
            await PostAsync("/user/create", ("mail", "short@mail.example"), ("password", "short"));
            await PostAsync("/user/create", ("mail", "short@mail.example"));
            await PostAsync("/user/login", ("mail", "cee@mail.example"), ("password", "secret-pass"), ("deviceId", "device-c2"));
            // A wrong password and then an unknown mail, so the record shows side by side what a
            // caller can tell from each.
            await PostAsync("/user/login", ("mail", "cee@mail.example"), ("password", "wrong-pass"));
            await PostAsync("/user/login", ("mail", "nobody@mail.example"), ("password", "secret-pass"));
            await PostAsync("/user/login/facebook", ("facebook_id", "12345"), ("accessToken", "fb-token"));
            await PostAsync("/user/login/facebook", ("facebook_id", "12345"));
            await PostAsync("/user/forgot/password", ("mail", "cee@mail.example"));
            await PostAsync("/user/forgot/password", ("mail", "nobody@mail.example"));
            // The spaces and the lower case are meant: the answer records whether " cee " counts
            // as the taken slug "Cee".
            await PostAsync("/user/verify/slug", ("slug", " cee "));
            await PostAsync("/user/verify/slug", ("slug", "free-slug"));
            await PostAsync("/user/verify/slug", None);
            await PostAsync("/user/get/profile", cee);
            // Three targets asked for by another player: one that exists, a number no account here
            // is expected to have, and text that is no number.
            await PostAsync("/user/get/profile", anon, ("user_id", cee.Id));
            await PostAsync("/user/get/profile", anon, ("user_id", "999999"));
            await PostAsync("/user/get/profile", anon, ("user_id", "abc"));
            await PostAsync("/user/update", cee, ("firstname", "Cece"), ("gender", "2"), ("birthdate", "2001-02-03"));
            await PostAsync("/user/update", cee, ("gender", "12"));
            await PostAsync("/user/update/username", cee, ("username", " Cecil "));
            await PostAsync("/user/update/username", cee, ("username", "ab"));
            await PostAsync("/user/update/username", anon, ("username", "Anon-Rider"));
            await PostAsync("/user/get/profile", cee);
            await PostAsync("/user/get/profile", dee);
            await PostAsync("/stats/resume", cee);
            record.Section("session refusals");
            // The session fields are written by hand here, so that each call can get one of them
            // wrong or leave it out.
            await PostAsync("/user/get/profile", ("id", cee.Id), ("token", "not-the-token"));
            await PostAsync("/user/get/profile", ("id", "abc"), ("token", cee.Token));
            await PostAsync("/user/get/profile", ("id", cee.Id));
            await PostAsync("/user/get/profile", None);
            await PostAsync("/stats/resume", None);
            return (anon, cee);
        }

        private async Task ScoresAsync(Session anon, Session cee)
        {
            record.Section("boards");
            // Scores are 100 * (i % 8), from 0 to 700. Players 0, 8 and 16 all send 0, while 600
            // and 700 come twice each, so the board has ties whose order is recorded too.
            for (int i = 0; i < 22; i++)
            {
                Session player = SessionOf(await PostAsync("/user/create/anonymous",
                    ("deviceId", "player-" + i.ToString(CultureInfo.InvariantCulture))));
                await SendScoreAsync(player, 100 * (i % 8), "7");
            }
            // A first score, a worse one and a better one, to record what each does to the
            // player's best. The final 650 falls between the tied groups at 600 and 700.
            await SendScoreAsync(cee, 250, "7");
            await SendScoreAsync(cee, 100, "7");
            await SendScoreAsync(cee, 650, "7");
            await SendScoreAsync(anon, 42, null);
            await PostAsync("/score/get/ranks/global", ("gameID", "7"));
            JsonObject first = (await PostAsync("/score/get/ranks/global", cee, ("gameID", "7"))).Data;
            // The page_index of the last rank on a page is what the next request sends as
            // startIndex.
            string cursor = first["ranks"]!.AsArray()[^1]!["page_index"]!.GetValue<string>();
            JsonObject second = (await PostAsync("/score/get/ranks/global", cee, ("gameID", "7"), ("startIndex", cursor))).Data;
            // Taking the last rank of the second page throws if that page is empty, so the loop
            // above has to create enough players to run past the first page.
            await PostAsync("/score/get/ranks/global", ("gameID", "7"),
                ("startIndex", second["ranks"]!.AsArray()[^1]!["page_index"]!.GetValue<string>()));
            await PostAsync("/score/get/ranks/global", ("gameID", "7"), ("startIndex", "not-a-cursor"));
            await PostAsync("/score/get/ranks/friends", cee, ("gameID", "7"));
            // The cursor comes from the global board and is used on the friends board.
            await PostAsync("/score/get/ranks/friends", cee, ("gameID", "7"), ("startIndex", cursor));
            await PostAsync("/score/get/ranks/friends", ("gameID", "7"));
            await PostAsync("/score/get/ranks", anon, ("gameID", "7"));
            await PostAsync("/score/get/ranks/global", anon);
            await PostAsync("/score/get/ranks/global", anon, ("gameID", "8"));
            await PostAsync("/score/get/ranks/global", ("gameID", "40000"));
            await PostAsync("/user/get/profile", cee);
            record.Section("score refusals");
            // One current stamp for the refusals below, so the time is not what they fail on
            // unless the call sets another.
            string stamp = ApiClient.NowMs.ToString(CultureInfo.InvariantCulture);
            // The key is made for 901 while 900 is sent, so score and key disagree.
            await PostAsync("/score/send", cee, ("score", "900"), ("timestamp", stamp), ("scoreKey", ApiClient.ScoreKey("901", stamp)));
            // Here the key does match score and stamp; only the old timestamp is out of place.
            await PostAsync("/score/send", cee, ("score", "900"), ("timestamp", "1000000000000"), ("scoreKey", ApiClient.ScoreKey("900", "1000000000000")));
            await PostAsync("/score/send", cee, ("score", "abc"), ("timestamp", stamp), ("scoreKey", "x"));
            await PostAsync("/score/send", cee, ("score", "900"), ("timestamp", "yesterday"), ("scoreKey", "x"));
            await PostAsync("/score/send", cee, ("score", "900"), ("timestamp", stamp));
            await PostAsync("/score/send", ("score", "900"), ("timestamp", stamp), ("scoreKey", ApiClient.ScoreKey("900", stamp)));
            await PostAsync("/score/send", ("id", cee.Id), ("token", "bad"), ("score", "900"), ("timestamp", stamp),
                ("scoreKey", ApiClient.ScoreKey("900", stamp)));
        }

        /// <summary>
        /// The key is computed from the very strings that are sent. Formatting the score or the
        /// stamp a second time could make them disagree with the key.
        /// </summary>
        private async Task SendScoreAsync(Session session, long score, string? gameId)
        {
            string scoreText = score.ToString(CultureInfo.InvariantCulture);
            string stamp = ApiClient.NowMs.ToString(CultureInfo.InvariantCulture);
            var fields = new List<(string, string)>
            {
                ("score", scoreText), ("timestamp", stamp), ("scoreKey", ApiClient.ScoreKey(scoreText, stamp)),
            };
            // Without a game id the field is left out altogether, which is not the same request as
            // sending it empty.
            if (gameId is not null)
            {
                fields.Add(("gameID", gameId));
            }
            await PostAsync("/score/send", session, [.. fields]);
        }

        private async Task SavesAsync(Session cee)
        {
            record.Section("saves");
            // Pulled before anything is pushed, to record the answer for a player with no save.
            await PostAsync("/user/data/pull", cee);
            await PostAsync("/user/data/push", cee, ("user_data", "{\"score\":{\"bestScore\":9},\"list\":[1,2.5,\"é\",{\"x\":null}]}"));
            await PostAsync("/user/data/pull", cee);
            // Not strict JSON: names and text lack quotes. The pull that follows records what
            // became of it.
            await PostAsync("/user/data/push", cee, ("user_data", "{bare: text, n: 3}"));
            await PostAsync("/user/data/pull", cee);
            await PostAsync("/user/data/push", cee, ("user_data", "[1,2]"));
            // Seventy objects inside one another with matching closing braces, so the nesting
            // depth is the only unusual thing about it.
            await PostAsync("/user/data/push", cee, ("user_data", string.Concat(Enumerable.Repeat("{\"a\":", 70)) + "1" + new string('}', 70)));
            // The server receives the six characters of the escape, so the lone surrogate appears
            // only once it parses the save.
            await PostAsync("/user/data/push", cee, ("user_data", "{\"a\":\"\\ud800\"}"));
            await PostAsync("/user/data/push", cee);
            await PostAsync("/user/data/pull", None);
            // Cee's session from carena is used on another app, to record whether it is known
            // there.
            await PostAsync("/user/data/pull", "orbit-hop", [.. cee.Fields()]);
        }

        /// <summary>
        /// Steps build on each other: what is bought decides what can be activated, used and listed
        /// afterwards. Moving a purchase changes the answers after it.
        /// </summary>
        private async Task ShopAsync(Session cee)
        {
            record.Section("shop");
            await PostAsync("/shop/product/get/all", None);
            await PostAsync("/shop/product/get/all", "orbit-hop", None);
            await PostAsync("/shop/product/get/all/ownership", cee);
            await PostAsync("/shop/product/get/one", ("category_id", "cars"), ("product_id", "car_gold"));
            await PostAsync("/shop/product/get/one", ("category_id", "cars"), ("product_id", "car_none"));
            await PostAsync("/shop/product/get/one", ("category_id", "cars"));
            await PostAsync("/shop/product/get/category", ("category_id", "cars"));
            await PostAsync("/shop/product/get/category/level", ("category_id", "cars"), ("level", "2"));
            await PostAsync("/shop/product/get/category/level", ("category_id", "cars"), ("level", "two"));
            await PostAsync("/shop/product/get/mine", cee);
            await PostAsync("/shop/product/buy", cee, ("category_id", "cars"), ("product_id", "car_red"));
            await PostAsync("/shop/product/buy", cee, ("category_id", "cars"), ("product_id", "car_gold"));
            await PostAsync("/shop/product/buy", cee, ("category_id", "cars"), ("product_id", "car_blue"), ("currency", "gems"));
            await PostAsync("/shop/product/buy", cee, ("category_id", "boosts"), ("product_id", "boost_shield"), ("quantity", "2"));
            await PostAsync("/shop/product/buy", cee, ("category_id", "boosts"), ("product_id", "boost_shield"), ("quantity", "0"));
            await PostAsync("/shop/product/buy", ("category_id", "cars"), ("product_id", "car_red"));
            await PostAsync("/shop/product/activate", cee, ("category_id", "cars"), ("product_id", "car_red"));
            await PostAsync("/shop/product/activate", cee, ("category_id", "cars"), ("product_id", "car_blue"));
            // One use more than the quantity of 2 asked for above, to record what happens when the
            // item has run out.
            for (int i = 0; i < 3; i++)
            {
                await PostAsync("/shop/product/use", cee, ("category_id", "boosts"), ("product_id", "boost_shield"));
            }
            await PostAsync("/shop/product/use", cee, ("category_id", "cars"), ("product_id", "car_blue"));
            // The listings are read again after buying, activating and using, so the record holds
            // the player's goods before and after.
            await PostAsync("/shop/product/get/mine", cee);
            await PostAsync("/shop/product/get/mine/category", cee, ("category_id", "cars"));
            await PostAsync("/shop/product/get/mine/category/activated", cee, ("category_id", "cars"));
            await PostAsync("/shop/product/get/mine/category/activated", cee, ("category_id", "boosts"));
            await PostAsync("/shop/product/get/all/ownership", cee);
            await PostAsync("/shop/product/get/one", cee, ("category_id", "cars"), ("product_id", "car_red"));
            await PostAsync("/shop/product/get/category", cee, ("category_id", "boosts"));
            await PostAsync("/user/get/profile", cee);
        }

        private async Task NamesAsync()
        {
            record.Section("names");
            // Every seeded name but three is excluded, so the draw takes all candidates (their order is random).
            IReadOnlyList<string> pool = NamePool.Load(Path.Combine(AppContext.BaseDirectory, "content", "server")).Names;
            // Leaves the first three names of the pool. A limit of 50 is more than that, so the
            // set drawn is fixed and only its order varies, which SortedNames removes.
            string exclude = new JsonArray([.. pool.Skip(3).Select(name => (JsonNode)name)]).ToJsonString();
            await PostAsync("/public/user/get/usernames", ("exclude", exclude), ("limit", "50"));
            // Also excludes names that start with the first two characters of the first name,
            // which removes at least that one of the three.
            await PostAsync("/public/user/get/usernames", ("exclude", exclude), ("excludePrefix", pool[0][..2]), ("limit", "50"));
            await PostAsync("/public/user/get/usernames", ("limit", "0"));
            // The names are joined without quotes, so the list is not valid JSON; read leniently,
            // it would leave only the first name.
            await PostAsync("/public/user/get/usernames", ("exclude", "[" + string.Join(",", pool.Skip(1)) + "]"), ("limit", "50"));
            await PostAsync("/public/user/get/usernames", ("exclude", "not a list"));
            await PostAsync("/public/user/get/usernames", ("limit", "-1"));
        }

        private async Task AppsAsync()
        {
            record.Section("apps");
            // Kept to check the promoted app against below.
            JsonArray hub = (await PostAsync("/application/get/hub", None)).Data["applications"]!.AsArray();
            await PostAsync("/application/get/hub", ("prefix", "nobody"));
            // The promoted app is drawn at random: it is recorded as which of the hub's apps it is not.
            ApiAnswer promoted = await ApiPost("/public/cross_promotion/get", "carena", [("format", "banner")]);
            JsonNode chosen = promoted.Data["application"]!;
            // Since the drawn app is cut out of the record, this is where its content is checked:
            // it must equal an app of the hub, and not be the one asking.
            Assert.Contains(hub, app => JsonNode.DeepEquals(app, chosen) && app!["slug"]!.GetValue<string>() != "carena");
            // The replacement works only if the app, written again with Relaxed, gives exactly the
            // text in the body. Otherwise the random app would stay in the record and change from
            // run to run.
            record.Add("POST carena/public/cross_promotion/get (one of the hub's other apps)", promoted.HttpStatus,
                promoted.Body.Replace(chosen.ToJsonString(Relaxed), "<a hub app>", StringComparison.Ordinal), baseAddress);
            await PostAsync("/public/cross_promotion/get", ("format", "poster"));
            await PostAsync("/public/cross_promotion/get", None);
            await PostAsync("/public/remote-settings", None);
            await PostAsync("/public/remote-settings", "orbit-hop", None);
        }

        /// <summary>
        /// An answer lacking either member throws here, so the script stops instead of going on
        /// without a session.
        /// </summary>
        private static Session SessionOf(ApiAnswer answer) =>
            new(answer.Data["id"]!.GetValue<string>(), answer.Data["token"]!.GetValue<string>());

        public Task<ApiAnswer> PostAsync(string route, params (string Name, string Value)[] fields) =>
            PostAsync(route, "carena", fields);

        /// <summary>
        /// The session's fields follow the call's own, and the call line in the record names them
        /// in that order.
        /// </summary>
        private Task<ApiAnswer> PostAsync(string route, Session session, params (string Name, string Value)[] fields) =>
            PostAsync(route, "carena", [.. fields, .. session.Fields()]);

        private async Task<ApiAnswer> PostAsync(string route, string app, (string Name, string Value)[] fields)
        {
            ApiAnswer answer = await ApiPost(route, app, fields);
            // Only field names go into the call line, as in "POST carena/user/verify/slug slug".
            // Values such as tokens and timestamps would differ on each run.
            record.Add("POST " + app + route + " " + string.Join("&", fields.Select(f => f.Name)), answer.HttpStatus,
                answer.Body, baseAddress);
            return answer;
        }

        /// <summary>
        /// Sends without recording, for an answer that must be altered before it is added;
        /// PostAsync adds the recording. Routes start with a slash and app names do not, so the two
        /// join into one path.
        /// </summary>
        private async Task<ApiAnswer> ApiPost(string route, string app, (string Name, string Value)[] fields)
        {
            using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
            using HttpResponseMessage response = await Http.PostAsync(new Uri(baseAddress, app + route), content);
            return ApiAnswer.Parse(response.StatusCode, await response.Content.ReadAsStringAsync());
        }

        private Task GetAsync(string path) => SendAsync(HttpMethod.Get, path, null);

        private async Task SendAsync(HttpMethod method, string path, HttpContent? content)
        {
            using var request = new HttpRequestMessage(method, new Uri(baseAddress, path)) { Content = content };
            // A body over the server's limit waits for its answer (100-continue): the server may close the
            // connection on a refused body still being written, which breaks the pipe before the 413 is read.
            if (content?.Headers.ContentLength > 64 * 1024)
                request.Headers.ExpectContinue = true;
            using HttpResponseMessage response = await Http.SendAsync(request);
            // Read as bytes because the body may be a picture, whose length and hash must not pass
            // through text decoding.
            byte[] body = await response.Content.ReadAsByteArrayAsync();
            string type = response.Content.Headers.ContentType?.ToString() ?? "";
            // JSON is recorded in full. Anything else is reduced to type, length and SHA-256,
            // which keeps the file readable and still shows a changed byte.
            string text = type.StartsWith("application/json", StringComparison.Ordinal)
                ? Encoding.UTF8.GetString(body)
                : $"{type}, {body.Length} bytes, sha256 {Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(body))}";
            record.Add(method + " " + path, response.StatusCode, text, baseAddress);
        }
    }

    /// <summary>The answers as text, with what varies between runs replaced by numbered placeholders.</summary>
    private sealed partial class Recorder
    {
        private readonly StringBuilder _text = new();
        /// <summary>
        /// Maps kind, then value, to placeholder. Each kind counts on its own, so the same text as
        /// an id and as a token stays two different things.
        /// </summary>
        private readonly Dictionary<string, Dictionary<string, string>> _placeholders = new();

        public void Section(string name) => _text.Append("## ").Append(name).Append('\n');

        /// <summary>
        /// Runs the replacements one after another over the whole body, so numbers follow these
        /// passes and not only the position in the text: new ids in members are numbered before new
        /// ones in player names. Reordering the passes would change the recorded file.
        /// </summary>
        public void Add(string call, HttpStatusCode status, string body, Uri baseAddress)
        {
            // Scheme, host and port, which cover a port that differs between runs.
            string origin = baseAddress.GetLeftPart(UriPartial.Authority);
            string text = body.Replace(origin, "<origin>", StringComparison.Ordinal);
            text = IdMember().Replace(text, m => $"\"{m.Groups[1].Value}\":\"{Placeholder("id", m.Groups[2].Value)}\"");
            // Uses the same kind as the id members, so "Player 17" and an "id" of "17" get the
            // same placeholder and the link between them stays visible.
            text = PlayerName().Replace(text, m => "Player " + Placeholder("id", m.Groups[1].Value));
            text = TokenMember().Replace(text, m => $"\"token\":\"{Placeholder("token", m.Groups[1].Value)}\"");
            text = NowMember().Replace(text, m => $"\"now\":\"{Placeholder("time", m.Groups[1].Value)}\"");
            text = DeviceMember().Replace(text, m => $"\"deviceId\":\"{Placeholder("device", m.Groups[1].Value)}\"");
            // Cursors are decoded for score calls only; a page_index in another route's answer is
            // left as text.
            if (call.Contains("/score/", StringComparison.Ordinal))
            {
                text = CursorMember().Replace(text, m => $"\"page_index\":\"{Cursor(m.Groups[1].Value)}\"");
            }
            // Comes after the placeholders, so the text must still parse as JSON at this point.
            text = SortedNames(call, text);
            _text.Append(call).Append('\n').Append((int)status).Append(' ').Append(text).Append('\n');
        }

        public string Text() => _text.ToString();

        /// <summary>
        /// Returns the placeholder of a known value or makes the next one. Ids "17", "18" and "17"
        /// give &lt;id1&gt;, &lt;id2&gt; and &lt;id1&gt;, while the first token still starts at
        /// &lt;token1&gt;.
        /// </summary>
        private string Placeholder(string kind, string value)
        {
            if (!_placeholders.TryGetValue(kind, out Dictionary<string, string>? known))
            {
                known = new Dictionary<string, string>();
                _placeholders[kind] = known;
            }
            if (!known.TryGetValue(value, out string? placeholder))
            {
                // The count is read before the value is added, hence the + 1.
                placeholder = "<" + kind + (known.Count + 1).ToString(CultureInfo.InvariantCulture) + ">";
                known[value] = placeholder;
            }
            return placeholder;
        }

        /// <summary>A cursor is "score.user.position" in base64url: written out with the user's placeholder.</summary>
        private string Cursor(string text)
        {
            // The url form of base64 uses - and _ and may leave out padding, neither of which
            // Convert.FromBase64String accepts.
            string base64 = text.Replace('-', '+').Replace('_', '/');
            // Fills up to a multiple of 4: length 22 gets (4 - 2) % 4 = 2 signs. The outer % 4
            // turns the 4 that a length of 24 would give into 0.
            base64 = base64.PadRight(base64.Length + (4 - base64.Length % 4) % 4, '=');
            string[] parts = Encoding.ASCII.GetString(Convert.FromBase64String(base64)).Split('.');
            Assert.True(parts.Length == 3, "Not a cursor: " + text);
            // Only the user part varies and is replaced. Score and position stay in clear, so a
            // change in ranking shows as a difference.
            return $"<cursor {parts[0]}.{Placeholder("id", parts[1])}.{parts[2]}>";
        }

        /// <summary>The drawn user names come in random order: they are recorded sorted.</summary>
        private static string SortedNames(string call, string text)
        {
            // The route is tested first, so other answers are not parsed at all. An answer whose
            // data has no such list, as when a call is refused, passes unchanged.
            if (!call.Contains("/public/user/get/usernames", StringComparison.Ordinal)
                || JsonNode.Parse(text)!["data"]!["usernames"] is not JsonArray names)
            {
                return text;
            }
            // Must match the list in the body character for character, or the replacement below
            // finds nothing and the random order stays.
            string drawn = names.ToJsonString(Relaxed);
            // Ordinal order is the same on all machines, whatever their culture.
            string sorted = new JsonArray([.. names.Select(n => n!.GetValue<string>()).Order(StringComparer.Ordinal)
                .Select(n => (JsonNode)n)]).ToJsonString(Relaxed);
            return text.Replace(drawn, sorted, StringComparison.Ordinal);
        }

        /// <summary>
        /// Matches digits in quotes only, so ids written as bare numbers or as other text are
        /// recorded as they are.
        /// </summary>
        [GeneratedRegex("\"(id|user_id|mergeFrom)\":\"([0-9]+)\"")]
        private static partial Regex IdMember();

        [GeneratedRegex("Player ([0-9]+)")]
        private static partial Regex PlayerName();

        [GeneratedRegex("\"token\":\"([^\"]*)\"")]
        private static partial Regex TokenMember();

        [GeneratedRegex("\"now\":\"([^\"]*)\"")]
        private static partial Regex NowMember();

        /// <summary>
        /// Lower-case GUID form only, so the device ids the script chooses itself stay readable.
        /// </summary>
        [GeneratedRegex("\"deviceId\":\"([0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12})\"")]
        private static partial Regex DeviceMember();

        /// <summary>
        /// The base64url alphabet without padding, matching what Cursor decodes.
        /// </summary>
        [GeneratedRegex("\"page_index\":\"([A-Za-z0-9_-]+)\"")]
        private static partial Regex CursorMember();
    }
}
