using System.Globalization;
using System.Text.Json.Nodes;
using Korrin.Server.Scores;
using Korrin.Server.Shop;
using Korrin.Server.Storage;

namespace Korrin.Server.Accounts;

/// <summary>Account creation, login and profiles, free of HTTP: callers pass checked field values.</summary>
internal sealed class AccountService(IAccountStore store, TokenService tokens, PasswordHasher hasher,
    TimeProvider time, ShopService shop, ScoreService scores)
{
    public const int MinUsernameLength = 3;

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<JsonObject> CreateAnonymousAsync(string? deviceId, string? language)
    {
        string device = deviceId ?? Guid.NewGuid().ToString("D");
        long id = await store.CreateUserAsync(
            new NewUser(null, null, null, null, null, null, true, device, language), Now);
        return await SessionAsync(id, device, true, newUser: true, mergeFrom: null);
    }

    /// <summary>
    /// Creates an account with credentials. A caller on a valid anonymous session keeps its id: the anonymous
    /// account receives the credentials, with its scores, saves and coins.
    /// </summary>
    public async Task<JsonObject> CreateAsync(long? callerId, string mail, string password, string? firstName,
        string? lastName, string? slug, string? deviceId, string? language)
    {
        if (await store.FindUserByMailAsync(Keys.Of(mail)!) is not null)
        {
            throw new RefusedException(Refusal.MailTaken);
        }
        if (slug is not null && await store.SlugTakenAsync(Keys.Of(slug)!))
        {
            throw new RefusedException(Refusal.SlugTaken);
        }
        var user = new NewUser(mail, slug, hasher.Hash(password), firstName, lastName, null, false, deviceId, language);
        UserRecord? caller = callerId is null ? null : await store.FindUserAsync(callerId.Value);
        try
        {
            if (caller is { IsAnonymous: true })
            {
                await store.UpgradeAnonymousAsync(caller.Id, user);
                return await SessionAsync(caller.Id, deviceId ?? caller.DeviceId, false, newUser: true,
                    mergeFrom: caller.Id.ToString(CultureInfo.InvariantCulture));
            }
            long id = await store.CreateUserAsync(user, Now);
            return await SessionAsync(id, deviceId, false, newUser: true, mergeFrom: null);
        }
        catch (DuplicateKeyException)
        {
            // Another request took the mail or slug between the check and the write.
            throw new RefusedException(Refusal.MailOrSlugTaken);
        }
    }

    public async Task<JsonObject> LoginAsync(string mail, string password, string? deviceId)
    {
        UserRecord user = await store.FindUserByMailAsync(Keys.Of(mail)!)
            ?? throw new RefusedException(Refusal.UnknownMail);
        if (!PasswordHasher.Verify(password, user.PasswordHash))
        {
            throw new RefusedException(Refusal.WrongPassword);
        }
        return await SessionAsync(user.Id, deviceId ?? user.DeviceId, false, newUser: false, mergeFrom: null);
    }

    /// <summary>Logs in (or signs up) the owner of an already checked Facebook identity.</summary>
    public async Task<JsonObject> LoginFacebookAsync(string facebookId, string? mail, string? firstName,
        string? lastName, string? deviceId, string? language)
    {
        UserRecord? user = await store.FindUserByFacebookAsync(facebookId);
        if (user is not null)
        {
            return await SessionAsync(user.Id, deviceId ?? user.DeviceId, false, newUser: false, mergeFrom: null);
        }
        // The mail comes from the client unchecked: it is kept only when no account uses it, never used to
        // take over an existing account.
        string? freeMail = mail is not null && await store.FindUserByMailAsync(Keys.Of(mail)!) is null ? mail : null;
        try
        {
            long id = await store.CreateUserAsync(
                new NewUser(freeMail, null, null, firstName, lastName, facebookId, false, deviceId, language), Now);
            return await SessionAsync(id, deviceId, false, newUser: true, mergeFrom: null);
        }
        catch (DuplicateKeyException)
        {
            UserRecord raced = await store.FindUserByFacebookAsync(facebookId)
                ?? throw new RefusedException(Refusal.MailTaken);
            return await SessionAsync(raced.Id, deviceId, false, newUser: false, mergeFrom: null);
        }
    }

    public async Task ForgotPasswordAsync(string mail)
    {
        // The answer is the same whether or not the mail exists, so it tells nobody which mails have accounts.
        string key = Keys.Of(mail)!;
        UserRecord? user = await store.FindUserByMailAsync(key);
        await store.RecordPasswordResetAsync(key, user?.Id, Now);
    }

    public async Task<bool> SlugAvailableAsync(string slug) => !await store.SlugTakenAsync(Keys.Of(slug)!);

    public async Task<JsonObject> ProfileAsync(long callerId, long userId, string app)
    {
        // Another user's public profile may come from a read replica; the caller's own is read where it was written.
        UserRecord user = await store.FindUserAsync(userId, mayLag: callerId != userId)
            ?? throw new RefusedException(Refusal.NoSuchUser);
        var profile = new JsonObject();
        Add(profile, "id", user.Id.ToString(CultureInfo.InvariantCulture));
        Add(profile, "name", DisplayName(user.Id, user.Username, user.FirstName, user.LastName));
        Add(profile, "slug", user.Slug);
        Add(profile, "firstname", user.FirstName);
        Add(profile, "facebook_id", user.FacebookId);
        profile["updated_username"] = user.UpdatedUsername;
        profile["isFacebook"] = false;
        if (callerId != userId)
        {
            return profile;
        }
        // The owner's own profile adds its private members.
        Add(profile, "lastname", user.LastName);
        Add(profile, "mail", user.Mail);
        Add(profile, "birthdate", user.Birthdate);
        if (user.Gender is not null)
        {
            profile["gender"] = user.Gender.Value;
        }
        profile["friendship_friends"] = 0;
        profile["isAnonymous"] = user.IsAnonymous;
        Add(profile, "language", user.Language);
        profile["hard_language"] = false;
        profile["coins"] = await shop.CoinsAsync(user.Id, app);
        profile["not_seen"] = 0;
        profile["best_score"] = await scores.BestScoreAsync(app, user.Id) ?? 0;
        return profile;
    }

    public Task UpdateProfileAsync(long userId, ProfileUpdate update) => store.UpdateProfileAsync(userId, update);

    /// <summary>Sets the user name (trimmed by the caller); one under three characters is refused.</summary>
    public Task SetUsernameAsync(long userId, string username) => username.Length < MinUsernameLength
        ? throw new RefusedException(Refusal.UsernameTooShort)
        : store.SetUsernameAsync(userId, username);

    public async Task<JsonObject> ResumeAsync(long userId)
    {
        await store.TouchAsync(userId, Now);
        return new JsonObject { ["now"] = NowText() };
    }

    /// <summary>The name shown for a user: the chosen user name, else first and last name, else "Player N".</summary>
    public static string DisplayName(long id, string? username, string? firstName, string? lastName)
    {
        if (!string.IsNullOrEmpty(username))
        {
            return username;
        }
        string joined = ((firstName ?? "") + " " + (lastName ?? "")).Trim();
        return joined.Length > 0 ? joined : "Player " + id.ToString(CultureInfo.InvariantCulture);
    }

    private async Task<JsonObject> SessionAsync(long userId, string? deviceId, bool anonymous, bool newUser,
        string? mergeFrom)
    {
        string token = await tokens.IssueAsync(userId);
        var data = new JsonObject();
        Add(data, "deviceId", deviceId);
        data["id"] = userId.ToString(CultureInfo.InvariantCulture);
        data["token"] = token;
        data["now"] = NowText();
        data["isAnonymous"] = anonymous;
        data["new_user"] = newUser;
        Add(data, "mergeFrom", mergeFrom);
        return data;
    }

    private string NowText() => time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);

    private static void Add(JsonObject target, string name, string? value)
    {
        if (!string.IsNullOrEmpty(value))
        {
            target[name] = value;
        }
    }
}
