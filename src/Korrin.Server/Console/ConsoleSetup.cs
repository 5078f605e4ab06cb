using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Korrin.Server.Analytics;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.Extensions.Options;

namespace Korrin.Server.Studio;

/// <summary>
/// The studio's console under <c>/console</c>: server-rendered pages for staff accounts (never players), signed in
/// with a cookie that lives only under /console (HttpOnly, SameSite=Strict, Secure whenever the request came over
/// HTTPS), antiforgery on every form, and a fixed session length.
/// </summary>
internal static class ConsoleSetup
{
    public const string Scheme = "KorrinConsole";
    public const string Path = "/console";

    /// <summary>The policy every console page needs: a signed-in console account.</summary>
    public const string SignedIn = "ConsoleSignedIn";

    /// <summary>The services every server needs (the bars and the live settings), and the console's when it is on.</summary>
    /// <remarks>Razor Pages need code made while the program runs: a server compiled ahead of time (the game's Linux
    /// package hosts one, with the console off) refuses to start with the console on.</remarks>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Razor Pages are set up only where dynamic code runs (checked first).")]
    public static void AddConsole(this IServiceCollection services, ConsoleOptions options)
    {
        services.AddSingleton(options);
        services.AddSingleton<PlayerBars>();
        services.AddSingleton<SettingsVersions>();
        if (!options.Enabled)
        {
            return;
        }
        if (!RuntimeFeature.IsDynamicCodeSupported)
        {
            throw new InvalidOperationException(
                "Console:Enabled is true, but this server is compiled ahead of time and cannot serve the console's pages: " +
                "switch it off, or run the server program (Korrin.Server).");
        }
        services.AddSingleton<ConsoleAccounts>();
        services.AddSingleton<AuditLog>();
        services.AddSingleton<ConsoleQueries>();
        services.AddSingleton<SignInLimit>();
        services.AddSingleton<IConfigureOptions<KeyManagementOptions>>(s =>
            new ConfigureOptions<KeyManagementOptions>(keys =>
                keys.XmlRepository = new DatabaseKeyRepository(s.GetRequiredService<Storage.SqlDatabase>())));
        services.AddDataProtection().SetApplicationName("Korrin.Server.Console");
        services.AddAuthentication(Scheme).AddCookie(Scheme, cookie =>
        {
            cookie.Cookie.Name = "korrin_console";
            cookie.Cookie.Path = Path;
            cookie.Cookie.HttpOnly = true;
            cookie.Cookie.SameSite = SameSiteMode.Strict;
            cookie.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            cookie.ExpireTimeSpan = options.Session;
            cookie.SlidingExpiration = false;
            cookie.LoginPath = Path + "/signin";
            cookie.AccessDeniedPath = Path + "/signin";
        });
        services.AddOptions<CookieAuthenticationOptions>(Scheme)
            .Configure<TimeProvider>((cookie, time) => cookie.TimeProvider = time);
        services.AddAuthorizationBuilder().AddPolicy(SignedIn, policy =>
            policy.AddAuthenticationSchemes(Scheme).RequireAuthenticatedUser());
        services.AddAntiforgery(antiforgery =>
        {
            antiforgery.Cookie.Name = "korrin_console_form";
            antiforgery.Cookie.Path = Path;
            antiforgery.Cookie.HttpOnly = true;
            antiforgery.Cookie.SameSite = SameSiteMode.Strict;
            antiforgery.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
        });
        services.AddRazorPages(pages =>
        {
            pages.RootDirectory = "/Console/Pages";
            pages.Conventions.AuthorizeFolder("/", SignedIn);
            pages.Conventions.AllowAnonymousToPage("/SignIn");
        }).AddApplicationPart(typeof(ConsoleSetup).Assembly);
    }

    /// <summary>Authentication for the console's paths only, and its pages.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Mapped only when the console is on, which AddConsole allows only where dynamic code runs.")]
    public static void UseConsole(this WebApplication app)
    {
        if (!app.Services.GetRequiredService<ConsoleOptions>().Enabled)
        {
            return;
        }
        app.UseWhen(http => Owns(http.Request.Path), console =>
        {
            console.Use(WithPageHeaders);
            console.UseAuthentication();
            console.UseAuthorization();
        });
        app.MapRazorPages();
    }

    /// <summary>
    /// The console's pages run no script: the content policy forbids any (a name that slipped past the encoding still
    /// could not run), and frames, other origins' forms and caching of the staff's pages are refused too.
    /// </summary>
    private static Task WithPageHeaders(HttpContext http, RequestDelegate next)
    {
        IHeaderDictionary headers = http.Response.Headers;
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self' data:; " +
            "form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        headers.XFrameOptions = "DENY";
        headers.XContentTypeOptions = "nosniff";
        headers["Referrer-Policy"] = "same-origin";
        headers.CacheControl = "no-store";
        return next(http);
    }

    public static bool Owns(PathString path) => path.StartsWithSegments(Path, StringComparison.OrdinalIgnoreCase);

    /// <summary>The figures the Overview and A/B pages show, when the server holds an analytics store.</summary>
    public static IAnalyticsFigures? Figures(IServiceProvider services) => services.GetService<IAnalyticsFigures>();
}
