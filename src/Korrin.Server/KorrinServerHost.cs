using System.Threading.RateLimiting;
using Korrin.API.NET;
using Korrin.Server.Accounts;
using Korrin.Server.Apps;
using Korrin.Server.Http;
using Korrin.Server.Names;
using Korrin.Server.Saves;
using Korrin.Server.Scores;
using Korrin.Server.Shop;
using Korrin.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Korrin.Server;

/// <summary>Builds the API server, either for the server program or hosted inside another process.</summary>
public static class KorrinServerHost
{
    internal const string AccountPolicy = "accounts";

    /// <summary>
    /// Builds the server from standard ASP.NET Core configuration (appsettings.json, environment variables,
    /// command line such as --urls); <paramref name="overrides"/> are applied last.
    /// </summary>
    public static WebApplication Build(string[] args, IDictionary<string, string?>? overrides = null,
        string? environmentName = null, bool consoleLog = true)
    {
        WebApplicationBuilder builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = environmentName,
        });
        if (overrides is not null)
        {
            builder.Configuration.AddInMemoryCollection(overrides);
        }
        if (!consoleLog)
        {
            builder.Logging.ClearProviders();
        }
        ServerSettings settings = ServerSettings.From(builder.Configuration, builder.Environment.IsProduction());
        string seedDirectory = ResolveSeedDirectory(builder.Configuration["Seed:Directory"] ?? "content/server");

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(RejectionAnswers.Middleware));
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            form.ValueLengthLimit = (int)Math.Min(int.MaxValue, settings.MaxBodyBytes);
            form.KeyLengthLimit = 256;
            form.ValueCountLimit = 256;
        });
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<IKorrinStore>(_ => CreateStore(builder.Configuration));
        builder.Services.AddSingleton(AppCatalog.Load(seedDirectory));
        builder.Services.AddSingleton(ShopCatalog.Load(seedDirectory));
        builder.Services.AddSingleton(NamePool.Load(seedDirectory));
        builder.Services.AddSingleton(new PasswordHasher(settings.PasswordIterations));
        builder.Services.AddSingleton<TokenService>();
        builder.Services.AddSingleton<AccountService>();
        builder.Services.AddSingleton<ScoreService>();
        builder.Services.AddHttpClient<FacebookTokenChecker>();
        builder.Services.AddHostedService<StartupCheck>();
        builder.Services.AddRateLimiter(limiter =>
        {
            // The kit reads API errors from the answer body only, so a refusal is an answer, not a 429.
            limiter.RejectionStatusCode = StatusCodes.Status200OK;
            limiter.OnRejected = (context, _) => new ValueTask(Answer.WriteAsync(context.HttpContext,
                StatusCodes.Status200OK, null, ERROR_STATUS.ARE_YOU_A_BOT, "Too many requests; try again later."));
            limiter.AddPolicy(AccountPolicy, http => RateLimitPartition.GetFixedWindowLimiter(
                http.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = settings.AccountPermits,
                    Window = settings.AccountWindow,
                    QueueLimit = 0,
                }));
        });

        WebApplication app = builder.Build();
        app.Use(ApiPipeline.CatchErrorsAsync);
        app.UseStatusCodePages(ApiPipeline.StatusAnswerAsync);
        app.UseRateLimiter();
        app.MapMethods("/", ["GET", "POST"], ApiPipeline.Ping);
        RouteGroupBuilder api = app.MapGroup("/{appSlug}");
        api.MapAccountApi();
        api.MapScoreApi();
        api.MapSavesApi();
        api.MapShopApi();
        api.MapAppsApi();
        api.MapNamesApi();
        app.MapFallback(ApiPipeline.NotFound);
        return app;
    }

    /// <summary>
    /// Starts a server inside the calling process on a SQLite file and returns once it listens; the handle gives
    /// the bound base address and stops it.
    /// </summary>
    public static async Task<KorrinServerHandle> StartAsync(KorrinServerOptions options,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var config = new Dictionary<string, string?>
        {
            ["Storage:Provider"] = "sqlite",
            ["Storage:Sqlite"] = options.SqlitePath,
            ["Seed:Directory"] = options.SeedDirectory ?? Path.Combine(AppContext.BaseDirectory, "content", "server"),
            ["urls"] = options.Url,
        };
        foreach (KeyValuePair<string, string?> pair in options.Settings)
        {
            config[pair.Key] = pair.Value;
        }
        WebApplication app = Build([], config, options.EnvironmentName, options.ConsoleLog);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?
            .Addresses.FirstOrDefault() ?? options.Url;
        return new KorrinServerHandle(app, new Uri(address.EndsWith('/') ? address : address + "/"));
    }

    private static IKorrinStore CreateStore(IConfiguration config)
    {
        string provider = (config["Storage:Provider"] ?? "sqlite").Trim().ToLowerInvariant();
        return provider switch
        {
            "sqlite" => new SqliteStore(config["Storage:Sqlite"] ?? Path.Combine("data", "korrin.db"),
                !string.Equals(config["Storage:SqliteQuickCheck"], "false", StringComparison.OrdinalIgnoreCase)),
            "postgres" or "postgresql" => new PostgresStore(config["Storage:Postgres"] is { Length: > 0 } connection
                ? connection
                : throw new InvalidOperationException("Storage:Postgres (a connection string) is not set.")),
            _ => throw new InvalidOperationException($"Storage:Provider '{provider}' is neither sqlite nor postgres."),
        };
    }

    private static string ResolveSeedDirectory(string configured)
    {
        if (Path.IsPathRooted(configured))
        {
            return configured;
        }
        string fromWorkingDirectory = Path.GetFullPath(configured);
        if (File.Exists(Path.Combine(fromWorkingDirectory, "apps.json")))
        {
            return fromWorkingDirectory;
        }
        return Path.Combine(AppContext.BaseDirectory, configured);
    }
}
