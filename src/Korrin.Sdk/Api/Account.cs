using System.Globalization;
using Carena.Engine.Rendering;
using Korrin.API.Model;
using Korrin.API.NET;
using Korrin.Libs.JSON;
using Korrin.Module.Cache;
using Korrin.Promises;
using Korrin.Tools.Extensions;

namespace Korrin.API;

/// <summary>The player's account: creation (with credentials or anonymous), logins, recovery, resume, logout, profile updates and profiles with a local cache.</summary>
/// <remarks>
/// Every call goes through <see cref="Request.Post"/>. A successful login-type call clears what the data cache
/// does not keep on logout and takes the answer's identifiers into <see cref="Session"/>, on the main thread.
/// </remarks>
public sealed class Account
{
    /// <summary>Prefix of the data-cache key of a fetched profile; the key is the prefix followed by the user's identifier.</summary>
    public const string CACHE_KEY = "UserAccount_";

    /// <summary>How long a fetched profile is kept in the data cache, in hours.</summary>
    public const int ProfileCacheHours = 2;

    /// <summary>Creates the account with the session stored in the data cache.</summary>
    public Account()
    {
        Session = new Session();
    }

    /// <summary>The player's session, read by every API call.</summary>
    public Session Session { get; }

    /// <summary>Creates an account with credentials (or turns the anonymous one into it).</summary>
    public IPromise<LoginResponse> Create(string mail, string password, string? firstName, string? lastName, string? slug) =>
        LoginType("/user/create", Fields("mail", mail, "password", password, "firstname", firstName, "lastname", lastName,
            "slug", slug), needSDKInitialized: true, anonymous: false);

    /// <summary>Creates an anonymous account; it does not wait for the SDK (the SDK's start calls it).</summary>
    public IPromise<LoginResponse> CreateAnonymous() =>
        LoginType("/user/create/anonymous", null, needSDKInitialized: false, anonymous: true);

    /// <summary>Opens the anonymous account of an installation that has had none in this run, keeping what the run
    /// has cached (its statistics belong to this account): the SDK's start tried again after the server was down.</summary>
    internal IPromise<LoginResponse> CreateAnonymousForThisRun() =>
        LoginType("/user/create/anonymous", null, needSDKInitialized: false, anonymous: true, forgetCache: false);

    /// <summary>Logs in with a mail address and a password.</summary>
    public IPromise<LoginResponse> Login(string mail, string password) =>
        LoginType("/user/login", Fields("mail", mail, "password", password), needSDKInitialized: true, anonymous: false);

    /// <summary>Logs in with a Facebook identity and its access token.</summary>
    public IPromise<LoginResponse> LoginWithFacebook(string? mail, string facebookId, string? firstName, string? lastName,
        int gender, string? birthdate, string? locationId, string? locationName, string accessToken) =>
        LoginType("/user/login/facebook", Fields("mail", mail, "facebook_id", facebookId, "firstname", firstName,
                "lastname", lastName, "gender", gender.ToString(CultureInfo.InvariantCulture), "birthdate", birthdate,
                "location_id", locationId, "location_name", locationName, "accessToken", accessToken),
            needSDKInitialized: true, anonymous: false);

    /// <summary>Asks the server to send a password-recovery message.</summary>
    public IPromise<APIResponse> AskForgottenPassword(string mail) =>
        Request.Post("/user/forgot/password", Fields("mail", mail), true);

    /// <summary>Whether a slug is still free ("available" of the answer, false when absent).</summary>
    public IPromise<bool> CheckSlugAvailable(string slug) =>
        Request.Post("/user/verify/slug", Fields("slug", slug), true)
            .Map(r => r.Data is { } data && data.Has("available") && data["available"].AsBool);

    /// <summary>Tells the server the session is resumed; without a session it resolves at once with a successful answer.</summary>
    public IPromise<APIResponse> Resume() =>
        Session.IsOpen ? Request.Post("/stats/resume", null, true) : Promise<APIResponse>.Resolved(Request.SuccessResponse);

    /// <summary>Changes the user name, then reloads the profile and resolves with it.</summary>
    /// <remarks>A name of fewer than 3 characters is refused at once (PREFIX_TOO_SHORT), without a call.</remarks>
    public IPromise<SelfUser> UpdateUserName(string name)
    {
        if (name is null || name.Length < 3)
            return Promise<SelfUser>.Rejected(new KorrinError(ERROR_STATUS.PREFIX_TOO_SHORT, "Username too short."));
        var result = new Promise<SelfUser>();
        Request.Post("/user/update/username", Fields("username", name), true)
            .ThenInMainThread(_ => ReloadMyself()
                .ThenInMainThread(user => result.TryResolve(user))
                .CatchInMainThread(e => result.TryReject(e))
                .Done(_ => { }, _ => { }))
            .Catch(e => result.TryReject(e));
        return result;
    }

    /// <summary>Updates the profile's names, gender and birth date (the picture is not sent).</summary>
    public IPromise<APIResponse> UpdateUser(string? firstName, string? lastName, int gender, string? birthdate, Sprite? image) =>
        Request.Post("/user/update", Fields("firstname", firstName, "lastname", lastName,
            "gender", gender.ToString(CultureInfo.InvariantCulture), "birthdate", birthdate), true);

    /// <summary>A user's profile: from the data cache when fetched within 2 hours, else from the server (then kept).</summary>
    /// <remarks>The session's own user is read as a <see cref="SelfUser"/>. Without an open session it is refused.</remarks>
    public IPromise<User> GetProfile(string userId) => GetProfile(userId, fromCache: true);

    private IPromise<User> GetProfile(string userId, bool fromCache)
    {
        ArgumentNullException.ThrowIfNull(userId);
        if (!Session.IsOpen)
            return Promise<User>.Rejected(NotLoggedIn());
        string key = CACHE_KEY + userId;
        bool self = userId == Session.Id;
        User? cached = !fromCache ? null : self ? DataCache.GetOne<SelfUser>(key) : DataCache.GetOne<User>(key);
        if (cached is not null)
            return Promise<User>.Resolved(cached);
        var result = new Promise<User>();
        Request.Post("/user/get/profile", Fields("user_id", userId), true)
            .ThenInMainThread(r =>
            {
                var profile = r.Data is { } data && data.Has("profile") && data["profile"].IsObject
                    ? data["profile"]
                    : JsonValue.NewObject();
                User user = self ? new SelfUser(profile) : new User(profile);
                if (self)
                    DataCache.CacheOne((SelfUser)user, key, ProfileCacheHours, TIME_UNIT.Hours);
                else
                    DataCache.CacheOne(user, key, ProfileCacheHours, TIME_UNIT.Hours);
                result.TryResolve(user);
            })
            .Catch(e => result.TryReject(e));
        return result;
    }

    /// <summary>The session user's own profile.</summary>
    public IPromise<SelfUser> GetProfile() => GetOwnProfile();

    private IPromise<SelfUser> GetOwnProfile()
    {
        if (!Session.IsOpen)
            return Promise<SelfUser>.Rejected(NotLoggedIn());
        var result = new Promise<SelfUser>();
        GetProfile(Session.Id!, fromCache: true).Then(
            user =>
            {
                if (user is SelfUser self)
                    result.TryResolve(self);
                else
                    result.TryResolve(new SelfUser(user.ToJSON()));
            },
            e => result.TryReject(e));
        return result;
    }

    /// <summary>Drops the cached own profile and fetches it again.</summary>
    /// <remarks>The removal also cancels a copy cached in this very frame, so the read below goes to the server.</remarks>
    public IPromise<SelfUser> ReloadMyself()
    {
        if (!Session.IsOpen)
            return Promise<SelfUser>.Rejected(NotLoggedIn());
        DataCache.RemoveOne(CACHE_KEY + Session.Id);
        return GetOwnProfile();
    }

    /// <summary>Logs out: closes the session, then clears the data cache (the session record is saved again).</summary>
    public void Logout()
    {
        Session.Close();
        SDK.Instance.ClearCache();
    }

    private IPromise<LoginResponse> LoginType(string route, JsonValue? fields, bool needSDKInitialized, bool anonymous,
        bool forgetCache = true)
    {
        var result = new Promise<LoginResponse>();
        Request.Post(route, fields, needSDKInitialized)
            .ThenInMainThread(r =>
            {
                if (anonymous && r.Data is null)
                {
                    // Nothing to mark as anonymous: the session and the cache stay as they were.
                    result.TryReject(new KorrinError(ERROR_STATUS.UNKNOWN_ERROR,
                        "The server created no anonymous account: its answer holds no data."));
                    return;
                }
                if (forgetCache)
                    DataCache.RemoveAll();
                var data = r.Data ?? JsonValue.NewObject();
                if (anonymous)
                    data.Add("isAnonymous", true);
                Session.Init(data);
                result.TryResolve(new LoginResponse(r));
            })
            .Catch(e => result.TryReject(e));
        return result;
    }

    private static KorrinError NotLoggedIn() => new(ERROR_STATUS.LOGGING_NEEDS, "You are not logged in.");

    // The caller's own fields in order; missing and empty texts are left out by object add.
    private static JsonValue Fields(params string?[] pairs)
    {
        var json = JsonValue.NewObject();
        for (int i = 0; i + 1 < pairs.Length; i += 2)
            json.Add(pairs[i], pairs[i + 1]);
        return json;
    }
}
