using System.Globalization;
using System.Text.Json.Nodes;
using Korrin.API.NET;
using Korrin.Server.Http;
using Korrin.Server.Limits;

namespace Korrin.Server.Accounts;

/// <summary>Routes of accounts and sessions.</summary>
internal static class AccountApi
{
    private const int NameLimit = 64;

    /// <summary>
    /// AccountLimitFilter sits on the routes that create an account, log in or record a password
    /// reset; a new route of that kind needs it added here, since nothing applies it to the group.
    /// </summary>
    public static void MapAccountApi(this IEndpointRouteBuilder routes)
    {
        routes.MapPost("/user/create/anonymous", CreateAnonymous).AddEndpointFilter<AccountLimitFilter>();
        routes.MapPost("/user/create", Create).AddEndpointFilter<AccountLimitFilter>();
        routes.MapPost("/user/login", Login).AddEndpointFilter<AccountLimitFilter>();
        routes.MapPost("/user/login/facebook", LoginFacebook).AddEndpointFilter<AccountLimitFilter>();
        routes.MapPost("/user/forgot/password", ForgotPassword).AddEndpointFilter<AccountLimitFilter>();
        routes.MapPost("/user/verify/slug", VerifySlug);
        routes.MapPost("/user/get/profile", GetProfile);
        routes.MapPost("/user/update", Update);
        routes.MapPost("/user/update/username", UpdateUsername);
        routes.MapPost("/stats/resume", Resume);
    }

    private static async Task<IResult> CreateAnonymous(ApiCall call, AccountService accounts) =>
        Answer.Ok(await accounts.CreateAnonymousAsync(call.Optional("deviceId", 128), call.Optional("language", 16)));

    /// <summary>
    /// An absent caller leads to a new account; an anonymous one is upgraded by the service and
    /// keeps its id.
    /// </summary>
    private static async Task<IResult> Create(ApiCall call, AccountService accounts)
    {
        string mail = Mail(call);
        string password = Password(call);
        // Trimmed as in VerifySlug, so both look up the same text. A slug of only spaces becomes
        // empty and is passed on as null, which skips the service's uniqueness check.
        string? slug = call.Optional("slug", NameLimit)?.Trim();
        long? caller = await call.OptionalUserAsync();
        return Answer.Ok(await accounts.CreateAsync(caller, mail, password, call.Optional("firstname", NameLimit),
            call.Optional("lastname", NameLimit), string.IsNullOrEmpty(slug) ? null : slug,
            call.Optional("deviceId", 128), call.Optional("language", 16)));
    }

    /// <summary>
    /// Password's minimum length is not applied here, so a short wrong password for a known mail
    /// ends as WRONG_PASSWORD from the service, not as FORM_ERROR.
    /// </summary>
    private static async Task<IResult> Login(ApiCall call, AccountService accounts) =>
        Answer.Ok(await accounts.LoginAsync(Mail(call), call.Required("password", 256), call.Optional("deviceId", 128)));

    private static async Task<IResult> LoginFacebook(ApiCall call, AccountService accounts,
        FacebookTokenChecker facebook)
    {
        string facebookId = call.Required("facebook_id", 64);
        string accessToken = call.Required("accessToken", 4096);
        await facebook.CheckAsync(accessToken, facebookId, call.Http.RequestAborted);
        string? mail = call.Optional("mail", 254);
        return Answer.Ok(await accounts.LoginFacebookAsync(facebookId, mail is not null && mail.Contains('@') ? mail : null,
            call.Optional("firstname", NameLimit), call.Optional("lastname", NameLimit),
            call.Optional("deviceId", 128), call.Optional("language", 16)));
    }

    private static async Task<IResult> ForgotPassword(ApiCall call, AccountService accounts)
    {
        await accounts.ForgotPasswordAsync(Mail(call));
        return Answer.Ok();
    }

    private static async Task<IResult> VerifySlug(ApiCall call, AccountService accounts) =>
        Answer.Ok(new JsonObject
        {
            ["available"] = await accounts.SlugAvailableAsync(call.Required("slug", NameLimit).Trim()),
        });

    private static async Task<IResult> GetProfile(ApiCall call, AccountService accounts)
    {
        long caller = await call.RequireUserAsync();
        long userId = caller;
        if (call.Optional("user_id", 32) is { } text
            && !long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out userId))
        {
            throw new RefusedException(Refusal.NoSuchUser);
        }
        return Answer.Ok(new JsonObject { ["profile"] = await accounts.ProfileAsync(caller, userId, call.App.Slug) });
    }

    private static async Task<IResult> Update(ApiCall call, AccountService accounts)
    {
        long caller = await call.RequireUserAsync();
        await accounts.UpdateProfileAsync(caller, new ProfileUpdate(call.Optional("firstname", NameLimit),
            call.Optional("lastname", NameLimit), call.OptionalInt("gender", 0, 9), call.Optional("birthdate", 32)));
        return Answer.Ok();
    }

    private static async Task<IResult> UpdateUsername(ApiCall call, AccountService accounts)
    {
        long caller = await call.RequireUserAsync();
        await accounts.SetUsernameAsync(caller, call.Required("username", 32).Trim());
        return Answer.Ok();
    }

    private static async Task<IResult> Resume(ApiCall call, AccountService accounts) =>
        Answer.Ok(await accounts.ResumeAsync(await call.RequireUserAsync()));

    private static string Mail(ApiCall call)
    {
        string mail = call.Required("mail", 254).Trim();
        int at = mail.IndexOf('@', StringComparison.Ordinal);
        if (at <= 0 || at == mail.Length - 1 || mail.Any(char.IsWhiteSpace))
        {
            throw new ApiException(ERROR_STATUS.FORM_ERROR, "Field 'mail' is not a mail address.");
        }
        return mail;
    }

    private static string Password(ApiCall call)
    {
        string password = call.Required("password", 256);
        if (password.Length < 6)
        {
            throw new ApiException(ERROR_STATUS.FORM_ERROR, "Field 'password' needs at least 6 characters.");
        }
        return password;
    }
}
