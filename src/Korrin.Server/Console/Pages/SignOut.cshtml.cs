using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;

namespace Korrin.Server.Studio.Pages;

/// <summary>Ends the session (a post, so a link elsewhere cannot sign anyone out).</summary>
public sealed class SignOutModel : ConsolePage
{
    public IActionResult OnGet() => Redirect(ConsoleSetup.Path);

    public async Task<IActionResult> OnPostAsync()
    {
        await HttpContext.SignOutAsync(ConsoleSetup.Scheme);
        return Redirect(ConsoleSetup.Path + "/signin");
    }
}
