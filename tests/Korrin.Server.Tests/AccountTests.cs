/*
 * Checks the account endpoints over HTTP, once for each database provider that Providers.All
 * supplies. A test asks the class fixture for a client, makes its own users through RegisterAsync
 * or AnonymousAsync, and reads the answers with Ok and Fails, which assert success or one given
 * error before handing anything back. The fixture is shared by the tests here, so mails and slugs
 * carry random parts to avoid clashes. The order of calls inside a test matters, because later
 * steps rely on the accounts, scores and names that earlier steps stored.
 */
using System.Text.Json.Nodes;
using Korrin.API.NET;

namespace Korrin.Server.Tests;

/// <summary>Accounts and sessions: creation, login, password recovery, slugs, profiles and updates.</summary>
public sealed class AccountTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Twelve hex digits of a new GUID keep mails apart in the shared database. The result is all
    /// lower case, so its ToUpperInvariant form differs only in case, which the taken-mail check
    /// relies on.
    /// </summary>
    private static string UniqueMail() => "p" + Guid.NewGuid().ToString("N")[..12] + "@mail.example";

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Anonymous_creation_answers_a_session(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        JsonObject data = (await api.PostAsync("/user/create/anonymous", ("deviceId", "device-1"))).Ok();
        Assert.Equal("device-1", data["deviceId"]!.GetValue<string>());
        Assert.True(data["isAnonymous"]!.GetValue<bool>());
        Assert.True(data["new_user"]!.GetValue<bool>());
        Assert.True(DateTimeOffset.TryParse(data["now"]!.GetValue<string>(), out _));
        // 256 random bits, base64url without padding.
        Assert.Equal(43, data["token"]!.GetValue<string>().Length);
        // No deviceId is sent this time, so the server has to supply one, and it must parse as a
        // GUID. The differing ids show that a second call makes a second user.
        JsonObject second = (await api.PostAsync("/user/create/anonymous")).Ok();
        Assert.NotEqual(data["id"]!.GetValue<string>(), second["id"]!.GetValue<string>());
        Assert.True(Guid.TryParse(second["deviceId"]!.GetValue<string>(), out _));
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Creation_refuses_a_taken_mail_or_slug_and_login_checks_the_password(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        string mail = UniqueMail();
        string slug = "slug-" + Guid.NewGuid().ToString("N")[..8];
        // This account is what the refusals below collide with. The upper-case mail and slug must
        // still count as taken, so uniqueness ignores case.
        Session created = await api.RegisterAsync(mail, "correct horse", slug);

        (await api.PostAsync("/user/create", ("mail", mail.ToUpperInvariant()), ("password", "another1")))
            .Fails(ERROR_STATUS.ID_ALREADY_USED);
        (await api.PostAsync("/user/create", ("mail", UniqueMail()), ("password", "another1"), ("slug", slug.ToUpperInvariant())))
            .Fails(ERROR_STATUS.ID_ALREADY_USED);
        (await api.PostAsync("/user/create", ("mail", UniqueMail()), ("password", "short"))).Fails(ERROR_STATUS.FORM_ERROR);

        (await api.PostAsync("/user/login", ("mail", mail), ("password", "wrong horse"))).Fails(ERROR_STATUS.WRONG_PASSWORD);
        (await api.PostAsync("/user/login", ("mail", UniqueMail()), ("password", "correct horse")))
            .Fails(ERROR_STATUS.USER_NOT_FOUND);
        // Logging in finds the existing account: the id matches the one from registration, and
        // new_user is false where creation answers true.
        JsonObject login = (await api.PostAsync("/user/login", ("mail", mail), ("password", "correct horse"))).Ok();
        Assert.Equal(created.Id, login["id"]!.GetValue<string>());
        Assert.False(login["isAnonymous"]!.GetValue<bool>());
        Assert.False(login["new_user"]!.GetValue<bool>());
        // Each login gives a new token; the earlier one stays valid.
        Assert.NotEqual(created.Token, login["token"]!.GetValue<string>());
        (await api.PostAsync("/stats/resume", created)).Ok();
        (await api.PostAsync("/stats/resume", new Session(created.Id, login["token"]!.GetValue<string>()))).Ok();

        // The slug was claimed by the registration above. The same text with "-free" added was
        // not, so both outcomes of the check are covered.
        Assert.False((await api.PostAsync("/user/verify/slug", ("slug", slug))).Ok()["available"]!.GetValue<bool>());
        Assert.True((await api.PostAsync("/user/verify/slug", ("slug", slug + "-free"))).Ok()["available"]!.GetValue<bool>());
        // A forgotten password answers the same for a known and an unknown mail.
        (await api.PostAsync("/user/forgot/password", ("mail", mail))).Ok();
        (await api.PostAsync("/user/forgot/password", ("mail", UniqueMail()))).Ok();
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Creating_an_account_on_an_anonymous_session_keeps_its_id(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        // The score is sent while the user is still anonymous, so that its survival can be checked
        // after the upgrade.
        Session anonymous = await api.AnonymousAsync();
        (await api.SendScoreAsync(anonymous, 77, gameId: 900)).Ok();
        // The overload with a session adds the anonymous id and token to the form. They tell the
        // server to turn that user into an account instead of making a new one.
        JsonObject created = (await api.PostAsync("/user/create", anonymous, ("mail", UniqueMail()), ("password", "secret-pass")))
            .Ok();
        Assert.Equal(anonymous.Id, created["id"]!.GetValue<string>());
        Assert.Equal(anonymous.Id, created["mergeFrom"]!.GetValue<string>());
        // The id stays but creation answers its own token, so a new Session is built from the pair
        // before the profile is read.
        var upgraded = new Session(anonymous.Id, created["token"]!.GetValue<string>());
        JsonObject profile = (await api.PostAsync("/user/get/profile", upgraded)).Ok()["profile"]!.AsObject();
        Assert.False(profile["isAnonymous"]!.GetValue<bool>());
        // The 77 sent before the upgrade is still the best score, so the results stay with the id.
        Assert.Equal(77, profile["best_score"]!.GetValue<long>());
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Own_profile_has_private_members_and_another_users_profile_only_public_ones(string provider)
    {
        ApiClient api = await fixture.ClientAsync(provider);
        string mail = UniqueMail();
        Session alice = await api.RegisterAsync(mail, "alice-pass");
        Session bob = await api.AnonymousAsync();
        (await api.PostAsync("/user/update", alice, ("firstname", "Alice"), ("lastname", "Liddell"), ("gender", "2"),
            ("birthdate", "2000-01-02"))).Ok();
        (await api.PostAsync("/user/update/username", alice, ("username", "Wonder"))).Ok();
        (await api.PostAsync("/user/update", alice, ("gender", "two"))).Fails(ERROR_STATUS.FORM_ERROR);

        // Read after the refused gender "two", so the gender of 2 found below also shows that the
        // failed update left the stored value alone.
        JsonObject own = (await api.PostAsync("/user/get/profile", alice)).Ok()["profile"]!.AsObject();
        Assert.Equal(alice.Id, own["id"]!.GetValue<string>());
        Assert.Equal("Wonder", own["name"]!.GetValue<string>());
        Assert.Equal("Liddell", own["lastname"]!.GetValue<string>());
        Assert.Equal(mail, own["mail"]!.GetValue<string>());
        // Sent as the text "2" but answered as a JSON number.
        Assert.Equal(2, own["gender"]!.GetValue<long>());
        Assert.Equal("2000-01-02", own["birthdate"]!.GetValue<string>());
        Assert.True(own["updated_username"]!.GetValue<bool>());
        // The balance of a new account that has bought nothing.
        Assert.Equal(500, own["coins"]!.GetValue<long>());
        // Only the presence of the keys is checked, so a member whose value is null still passes.
        // The member's name is the assertion message and shows which one is absent.
        foreach (string member in new[] { "friendship_friends", "isAnonymous", "not_seen", "best_score", "hard_language" })
        {
            Assert.True(own.ContainsKey(member), member);
        }

        JsonObject seen = (await api.PostAsync("/user/get/profile", bob, ("user_id", alice.Id))).Ok()["profile"]!.AsObject();
        Assert.Equal("Wonder", seen["name"]!.GetValue<string>());
        // The keys must be absent altogether; a null value would fail. Alice has set several of
        // these, so they are not absent merely for want of a value.
        foreach (string member in new[] { "mail", "lastname", "birthdate", "gender", "coins", "best_score", "isAnonymous", "language" })
        {
            Assert.False(seen.ContainsKey(member), member);
        }
        // Searches the raw body, so a password hash would be found under any member name or depth.
        Assert.DoesNotContain("pbkdf2", (await api.PostAsync("/user/get/profile", alice)).Body);
        (await api.PostAsync("/user/get/profile", bob, ("user_id", "999999999"))).Fails(ERROR_STATUS.USER_NOT_FOUND);
    }
}
