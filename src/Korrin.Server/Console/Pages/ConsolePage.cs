using System.Globalization;
using System.Security.Claims;
using Korrin.Server.Apps;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Korrin.Server.Studio.Pages;

/// <summary>What every console page knows: the signed-in account's name and role, the apps, and the role checks.</summary>
/// <remarks>Every handler that changes something starts with <see cref="Refuse"/>: a role too low gets 403 and nothing changes.</remarks>
public abstract class ConsolePage : PageModel
{
    public string Actor => User.Identity?.Name ?? "";

    public ConsoleRole Role =>
        ConsoleAccounts.TryParseRole(User.FindFirstValue(ClaimTypes.Role), out ConsoleRole role) ? role : ConsoleRole.Viewer;

    public bool CanOperate => Role >= ConsoleRole.Operator;

    public bool IsAdmin => Role >= ConsoleRole.Admin;

    /// <summary>A message shown once at the top of the page (what a change did, or why it was refused).</summary>
    /// <remarks>Kept in TempData, so it survives the redirect after a post and shows once.</remarks>
    public string? Notice
    {
        get => _notice ??= TempData["Notice"] as string;
        set
        {
            _notice = value;
            TempData["Notice"] = value;
        }
    }

    private string? _notice;

    public string? Error { get; set; }

    /// <summary>The 403 answer when the account's role is below <paramref name="needed"/>; null when it may.</summary>
    protected IActionResult? Refuse(ConsoleRole needed) =>
        Role >= needed ? null : new ContentResult
        {
            StatusCode = StatusCodes.Status403Forbidden,
            Content = "Your role (" + Role.ToString().ToLowerInvariant() + ") may not do this.",
            ContentType = "text/plain; charset=utf-8",
        };

    internal static SeedApp PickApp(AppCatalog apps, string? slug) =>
        (slug is null ? null : apps.Find(slug)) ?? apps.Find("carena") ?? apps.Apps[0];

    public static string Number(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    public static string When(long ms) => ms <= 0
        ? "—"
        : DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);
}
