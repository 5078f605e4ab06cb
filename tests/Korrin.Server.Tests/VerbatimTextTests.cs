/*
 * Sends awkward text through account creation, profile, user data and score endpoints, then reads
 * it back and expects the same characters. Texts pairs each provider with each sample, and the
 * test creates a new user for every pair. A failure points to escaping, decoding or query building
 * that alters the text.
 */
using System.Text.Json.Nodes;

namespace Korrin.Server.Tests;

/// <summary>Quotes, semicolons, percent signs, emoji and SQL in text fields are stored and answered as sent.</summary>
public sealed class VerbatimTextTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    public static TheoryData<string, string> Texts()
    {
        string[] texts =
        [
            "O'Brien \"Bobby\"",
            "a; DROP TABLE users;--",
            "100% & 50%25 + more",
            "🚗💨 Ça va ß 汉字",
            "' OR '1'='1",
            "Robert'); SELECT * FROM user_tokens; --",
        ];
        var data = new TheoryData<string, string>();
        foreach (string provider in Providers.All)
        {
            foreach (string text in texts)
            {
                data.Add(provider, text);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public async Task Every_text_field_keeps_the_text_as_sent(string provider, string text)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        // Six random hex digits keep the mail and slug distinct between users on the shared
        // server.
        string unique = Guid.NewGuid().ToString("N")[..6];
        // Spaces are removed from the mail only; quotes, semicolons and emoji stay in.
        string mail = text.Replace(" ", "", StringComparison.Ordinal) + unique + "@mail.example";
        string slug = text + unique;
        JsonObject created = (await api.PostAsync("/user/create", ("mail", mail), ("password", text + "pw"), ("slug", slug),
            ("firstname", text), ("lastname", text))).Ok();
        var user = new Session(created["id"]!.GetValue<string>(), created["token"]!.GetValue<string>());
        // Keeps the username within 32 UTF-16 units. Of the samples only the last is cut: 39 + 6 =
        // 45 units become "Robert'); SELECT * FROM user_tok", without the suffix. TrimEnd drops
        // any space left at the cut.
        string name = (text + unique).Length > 32 ? (text + unique)[..32].TrimEnd() : text + unique;
        (await api.PostAsync("/user/update/username", user, ("username", name))).Ok();
        (await api.PostAsync("/user/data/push", user, ("user_data", "{\"note\":{\"text\":" + text + "}}"))).Ok();
        (await api.SendScoreAsync(user, 5, gameId: 4242)).Ok();

        (await api.PostAsync("/user/login", ("mail", mail), ("password", text + "pw"))).Ok();
        JsonObject profile = (await api.PostAsync("/user/get/profile", user)).Ok()["profile"]!.AsObject();
        Assert.Equal(text, profile["firstname"]!.GetValue<string>());
        Assert.Equal(text, profile["lastname"]!.GetValue<string>());
        Assert.Equal(slug, profile["slug"]!.GetValue<string>());
        Assert.Equal(mail, profile["mail"]!.GetValue<string>());
        Assert.Equal(name, profile["name"]!.GetValue<string>());
        Assert.False((await api.PostAsync("/user/verify/slug", ("slug", slug))).Ok()["available"]!.GetValue<bool>());
        // The text was pushed without quotes around it inside the braces, yet it must come back as
        // a proper JSON string.
        Assert.Equal(text, (await api.PostAsync("/user/data/pull", user)).Ok()["note"]!["text"]!.GetValue<string>());
        JsonObject mine = (await api.PostAsync("/score/get/ranks/global", user, ("gameID", "4242"))).Ok()["my_rank"]!.AsObject();
        // The ranking must show the updated username, for the same game id, 4242, that the score
        // was sent with.
        Assert.Equal(name, mine["username"]!.GetValue<string>());
    }
}
