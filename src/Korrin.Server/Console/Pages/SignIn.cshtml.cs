/*
 * Checks a posted name and password and, when they match an account, issues the console's sign-in
 * with the account's name, id and role as claims. The steps run from cheap to costly: input
 * lengths, then the attempt limit, then the password check. ConsolePage later reads the name and
 * role claims for Actor and its role checks, so their types and format must stay in step with it.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Korrin.Server.Studio.Pages;

/// <summary>Sign-in with a console account's name and password, within the sign-in limit.</summary>
public sealed class SignInModel : PageModel
{
    public string? Error { get; private set; }

    public string? Name { get; private set; }

    public string? ReturnUrl { get; private set; }

    public void OnGet(string? returnUrl) => ReturnUrl = returnUrl;

    public async Task<IActionResult> OnPostAsync(string? name, string? password, string? returnUrl)
    {
        Name = name;
        ReturnUrl = returnUrl;
        var services = HttpContext.RequestServices;
        // Comes before the limit, so an empty or oversized post does not count as an attempt.
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(password) || name.Length > ConsoleAccounts.MaxNameLength
            || password.Length > 1024)
        {
            Error = "Give your name and password.";
            return Page();
        }
        string address = HttpContext.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        // Must precede CheckAsync, so that an attempt over the limit never gets its password
        // checked.
        if (!await services.GetRequiredService<SignInLimit>().TryAttemptAsync(address, name))
        {
            Error = "Too many sign-in attempts. Wait a few minutes, then try again.";
            Response.StatusCode = StatusCodes.Status429TooManyRequests;
            return Page();
        }
        ConsoleAccounts.Account? account = await services.GetRequiredService<ConsoleAccounts>().CheckAsync(name, password);
        // One message covers both causes, so the answer does not reveal which was wrong.
        if (account is null)
        {
            Error = "The name or the password is wrong.";
            return Page();
        }
        var identity = new ClaimsIdentity(
        [
            new Claim(ClaimTypes.Name, account.Name),
            new Claim(ClaimTypes.NameIdentifier, account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new Claim(ClaimTypes.Role, account.Role.ToString().ToLowerInvariant()),
        ], ConsoleSetup.Scheme);
        await HttpContext.SignInAsync(ConsoleSetup.Scheme, new ClaimsPrincipal(identity));
        await services.GetRequiredService<AuditLog>().RecordAsync(account.Name, "sign in", "console", "", "");
        // Only a page of the console itself: a sign-in link cannot send the browser elsewhere.
        bool local = returnUrl is not null && Url.IsLocalUrl(returnUrl) && ConsoleSetup.Owns(new PathString(returnUrl.Split('?')[0]));
        // local is true only for a non-null returnUrl; anything else lands on the console's start
        // page.
        return LocalRedirect(local ? returnUrl! : ConsoleSetup.Path);
    }
}
