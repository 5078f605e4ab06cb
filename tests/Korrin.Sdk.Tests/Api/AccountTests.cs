/*
 * Drives logins, profiles, user names and credentials through the SDK against a live server and
 * checks both the results and the calls that went out. xUnit builds the class anew for each test,
 * so each one has its own OnlineKit, while the server fixture is shared by the whole class. A test
 * starts the SDK first, since the account exists only after that, then passes promises to Settle
 * for a result or to Fail for an error. The recorded paths and forms show whether an answer came
 * from the server, from the cache or from a local check.
 */
using Korrin.API;
using Korrin.API.Model;
using Korrin.API.NET;
using Korrin.Module.Cache;
using Korrin.Module.Rank;
using Korrin.Sdk.Tests.Support;

namespace Korrin.Sdk.Tests.Api;

/// <summary>Accounts and sessions against our server: logout, profiles and their cache, user names, credentials.</summary>
public sealed class AccountTests(KorrinServerFixture server) : IClassFixture<KorrinServerFixture>, IDisposable
{
    private readonly OnlineKit _game = new(server.BaseUrl);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up at each use, so it follows whichever SDK is running now. It needs a started SDK,
    /// because SDK.Instance throws before the first start.
    /// </summary>
    private Account Account => SDK.Instance.Account!;

    [Fact]
    public void Logout_keeps_the_device_and_the_next_call_carries_neither_id_nor_token()
    {
        _game.StartSdk();
        string device = Account.Session.DeviceId!;
        Account.Logout();
        Assert.False(Account.Session.IsOpen);
        Assert.Equal(device, Account.Session.DeviceId);

        // This route answers without a user, so it can show what a request carries once the
        // session is closed.
        _game.Settle(Request.Post("/public/user/get/usernames", null));
        var form = Assert.Single(_game.Calls.FormsTo("/public/user/get/usernames"));
        Assert.Equal(device, form["deviceId"]);
        Assert.False(form.ContainsKey("id"));
        Assert.False(form.ContainsKey("token"));

        // Without a session, Resume answers at once and a profile is refused without a call.
        var resume = Account.Resume();
        Assert.Equal(Korrin.Promises.PromiseState.Resolved, resume.State);
        var ok = Korrin.Sdk.Tests.Support.NetFixture.Outcome(resume).Value!;
        Assert.True(ok.IsSuccess);
        Assert.Empty(ok.Errors);
        var refused = Assert.IsType<KorrinError>(_game.Fail(Account.GetProfile()));
        Assert.Equal("You are not logged in.", refused.Message);
        // The two calls are the account creation at the start and the user names request. Logout,
        // Resume and the refused profile therefore sent nothing.
        Assert.Equal(2, _game.Calls.Paths.Count);
    }

    [Fact]
    public void A_profile_read_twice_within_two_hours_makes_one_call_and_a_reload_fetches_it_again()
    {
        _game.StartSdk();
        string id = Account.Session.Id!;
        int calls = _game.Calls.Paths.Count;

        var first = _game.Settle(Account.GetProfile());
        var second = _game.Settle(Account.GetProfile());
        // The same object, not an equal one: the second read is served from memory.
        Assert.Same(first, second);
        Assert.Equal(calls + 1, _game.Calls.Paths.Count);
        Assert.Equal(id, first.Id);
        Assert.True(first.IsAnonymous);

        // A reload goes past the cached profile, so the count rises although the profile is still
        // fresh.
        _game.Settle(Account.ReloadMyself());
        Assert.Equal(calls + 2, _game.Calls.Paths.Count);

        // After a restart the stored profile is read back within its 2 hours and dropped after them.
        _game.Kit.Step();
        // The frame stepped just before is needed: cache writes reach the store only at the next
        // update, and a restart without it would lose the reloaded profile.
        _game.Restart();
        // The account is built by hand because SDK.Start would reload the profile itself and spoil
        // the empty call list checked below. Request.Initialize then gives the request layer the
        // settings and this account's session.
        var account = new Account();
        Request.Initialize(SDKSettings.Load(), account.Session);
        // One millisecond short of the lifetime still counts as fresh; the single millisecond
        // added later makes the age exactly 2 hours, which counts as expired.
        _game.Net.Time.Advance(TimeSpan.FromHours(2) - TimeSpan.FromMilliseconds(1));
        Assert.Equal(id, _game.Settle(account.GetProfile()).Id);
        Assert.Empty(_game.Calls.Paths);
        _game.Net.Time.Advance(TimeSpan.FromMilliseconds(1));
        // Empties the lists held in memory, so the next read has to judge the stored entry by its
        // age.
        DataCache.ClearLists();
        Assert.Equal(id, _game.Settle(account.GetProfile()).Id);
        Assert.Equal(["/carena/user/get/profile"], _game.Calls.Paths);
    }

    [Fact]
    public void A_short_user_name_fails_without_a_call_and_a_good_one_comes_back_in_the_reloaded_profile()
    {
        _game.StartSdk();
        int calls = _game.Calls.Paths.Count;
        var tooShort = Assert.IsType<KorrinError>(_game.Fail(Account.UpdateUserName("ab")));
        Assert.Equal(ERROR_STATUS.PREFIX_TOO_SHORT, tooShort.Status);
        Assert.Equal("Username too short.", tooShort.Message);
        // The unchanged count shows that the length is checked before a request is made.
        Assert.Equal(calls, _game.Calls.Paths.Count);

        // The accented letter, the quotes and the apostrophe have to survive both the form sent
        // and the JSON that comes back.
        var user = _game.Settle(Account.UpdateUserName("Zoë \"Z\" O'Brien"));
        Assert.Equal("Zoë \"Z\" O'Brien", user.Name);
        Assert.True(user.UpdatedUserName);
        // Skipping the calls of the start leaves the update followed by a profile fetch, in that
        // order; the settled user comes from the reloaded profile.
        Assert.Equal(["/carena/user/update/username", "/carena/user/get/profile"], _game.Calls.Paths.Skip(calls));
    }

    [Fact]
    public void An_account_with_credentials_logs_in_from_another_installation_and_a_wrong_password_changes_nothing()
    {
        _game.StartSdk();
        // The Guid keeps the address unique on a server that the tests of this class share.
        string mail = "p" + Guid.NewGuid().ToString("N") + "@example.com";
        var created = _game.Settle(Account.Create(mail, "secret-pass-1", "Ada", "Lovelace", null));
        Assert.True(created.IsSuccess);
        string id = Account.Session.Id!;
        Assert.False(Account.Session.IsAnonymous);
        Assert.True(_game.Settle(Account.CheckSlugAvailable("free-" + Guid.NewGuid().ToString("N")[..8])));

        // Starting a second game moves SDK.Instance to it, so the Account property no longer means
        // the first one. The first account's id is copied before this point for that reason.
        using var other = new OnlineKit(server.BaseUrl);
        other.StartSdk();
        var otherAccount = SDK.Instance.Account!;
        string anonymous = otherAccount.Session.Id!;
        var wrong = Assert.IsType<KorrinError>(other.Fail(otherAccount.Login(mail, "not-the-password")));
        Assert.Equal(ERROR_STATUS.WRONG_PASSWORD, wrong.Status);
        // A refused login leaves the anonymous session in place instead of closing it.
        Assert.Equal(anonymous, otherAccount.Session.Id);

        other.Settle(otherAccount.Login(mail, "secret-pass-1"));
        Assert.Equal(id, otherAccount.Session.Id);
        var me = other.Settle(otherAccount.GetProfile());
        Assert.Equal("Ada", me.FirstName);
        Assert.Equal("Lovelace", me.LastName);

        // Another user's profile is a plain user record without the private members.
        var them = other.Settle(otherAccount.GetProfile(anonymous));
        Assert.IsNotType<SelfUser>(them);
        Assert.Equal(anonymous, them.Id);
    }

    [Fact]
    public void No_token_password_or_score_key_ever_reaches_the_log()
    {
        _game.StartSdk();
        string mail = "s" + Guid.NewGuid().ToString("N") + "@example.com";
        const string password = "Pa55-word-never-logged";
        _game.Settle(Account.Create(mail, password, null, null, null));
        // The failed attempt counts too: its form holds the password with an added "x", which the
        // loop below collects as a secret of its own.
        _game.Fail(Account.Login(mail, password + "x"));
        _game.Settle(Account.Login(mail, password));
        var sent = _game.Settle(Ranks.Send(1234, 9));
        Assert.True(sent.IsSuccess);
        SDK.Ping();
        _game.Kit.Step(5);
        // A damaged session record read through the cache logs its parse error, not the record.
        _game.Net.Store.SetString(Session.CACHE_KEY, "{\"data\":\"[{\\\"token\\\":\\\"" + Account.Session.Token + "\\\",");
        DataCache.ClearLists();
        _ = DataCache.GetJSONObject(Session.CACHE_KEY);

        string token = Account.Session.Token!;
        var secrets = new HashSet<string> { token, password };
        // Collects the values that were really sent, including tokens from earlier logins that the
        // session no longer holds.
        foreach (var (_, text) in _game.Calls.Calls)
            foreach (var (name, value) in RecordingHandler.Parse(text))
                if (name is "token" or "password" or "scoreKey")
                    secrets.Add(value);
        // Proves that the loop found something; with no field matched, the search of the log would
        // pass without testing the score key.
        Assert.Contains(_game.Calls.FormsTo("/score/send")[0]["scoreKey"], secrets);
        var lines = _game.Kit.Lines;
        Assert.NotEmpty(lines);
        foreach (string secret in secrets)
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
        Assert.DoesNotContain(token, Account.Session.ToString(), StringComparison.Ordinal);
    }
}
