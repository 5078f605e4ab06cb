using Korrin.Server.Accounts;
using Korrin.Server.Analytics;
using Korrin.Server.Apps;
using Korrin.Server.Http;
using Korrin.Server.Limits;
using Korrin.Server.Names;
using Korrin.Server.Saves;
using Korrin.Server.Scores;
using Korrin.Server.Shop;
using Korrin.Server.Storage;
using Korrin.Server.Studio;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Korrin.Server;

/// <summary>Builds the API server, either for the server program or hosted inside another process.</summary>
public static class KorrinServerHost
{
    /// <summary>The name the server's metrics carry as their service (service_name, service.name).</summary>
    public const string ServiceName = "korrin-server";

    /// <summary>
    /// Builds the server from standard ASP.NET Core configuration (appsettings.json, environment variables,
    /// command line such as --urls); <paramref name="overrides"/> are applied last.
    /// </summary>
    /// <param name="services">Registrations made after the server's own (a test's clock, say), so they win.</param>
    public static WebApplication Build(string[] args, IDictionary<string, string?>? overrides = null,
        string? environmentName = null, bool consoleLog = true, ILoggerProvider? logProvider = null,
        TimeProvider? time = null, Action<IServiceCollection>? services = null,
        Replays.IRunVerifier? verifier = null)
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
        if (logProvider is not null)
        {
            builder.Logging.AddProvider(logProvider);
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
        builder.Services.AddSingleton(time ?? TimeProvider.System);
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddKorrinAnalytics(builder.Configuration);
        builder.Services.AddSingleton(AppCatalog.Load(seedDirectory));
        builder.Services.AddSingleton(new SeedPictures(seedDirectory));
        builder.Services.AddSingleton(ShopCatalog.Load(seedDirectory));
        builder.Services.AddSingleton(NamePool.Load(seedDirectory));
        // Last of what can fail while building: it opens the SQLite file.
        builder.Services.AddKorrinStores(builder.Configuration, builder.Environment.ContentRootPath);
        builder.Services.AddSingleton(new PasswordHasher(settings.PasswordIterations));
        builder.Services.AddSingleton<TokenService>();
        builder.Services.AddSingleton<AccountService>();
        builder.Services.AddSingleton(Replays.ReplaySettings.From(builder.Configuration));
        builder.Services.AddSingleton(s => new Replays.ReplayStore(s.GetRequiredService<SqlDatabase>()));
        builder.Services.AddSingleton<Replays.ReplaySignal>();
        builder.Services.AddSingleton<Replays.RunVerification>();
        builder.Services.AddSingleton<Replays.ReplayService>();
        if (verifier is not null)
        {
            // The host's verifier replays the queue in this process (the game's embedded server gives the game's own).
            builder.Services.AddSingleton(verifier);
            builder.Services.AddHostedService<Replays.ReplayWorkerService>();
        }
        builder.Services.AddSingleton<ScoreService>();
        builder.Services.AddSingleton<SaveService>();
        builder.Services.AddSingleton<ShopService>();
        builder.Services.AddSingleton<CoinEarnings>();
        builder.Services.AddSingleton<NameService>();
        builder.Services.AddHttpClient<FacebookTokenChecker>();
        builder.Services.AddHostedService<StartupCheck>();
        builder.Services.AddConsole(ConsoleOptions.From(builder.Configuration));
        if (settings.SharedLimits)
        {
            builder.Services.AddSingleton<IAccountLimiter, SharedAccountLimiter>();
        }
        else
        {
            builder.Services.AddSingleton<IAccountLimiter, LocalAccountLimiter>();
        }
        if (settings.MetricsEnabled)
        {
            // Requests per route and their latencies (ASP.NET Core's own meters), connections, the runtime, and
            // the server's store timings, for Prometheus to scrape.
            builder.Services.AddOpenTelemetry()
                // The service's own name and version on every series (target_info), not "unknown_service".
                .ConfigureResource(resource => resource.AddService(ServiceName,
                    serviceVersion: typeof(KorrinServerHost).Assembly.GetName().Version?.ToString()))
                .WithMetrics(metrics => metrics
                .AddMeter("Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "System.Runtime",
                    ServerMetrics.MeterName)
                .AddPrometheusExporter());
        }
        services?.Invoke(builder.Services);

        WebApplication app = builder.Build();
        if (settings.KnownProxies.Count > 0)
        {
            // The client's address comes from X-Forwarded-For only when the connection is from a configured proxy.
            var forwarded = new ForwardedHeadersOptions
            {
                ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
                ForwardLimit = 1,
            };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (System.Net.IPNetwork proxy in settings.KnownProxies)
            {
                forwarded.KnownIPNetworks.Add(proxy);
            }
            app.UseForwardedHeaders(forwarded);
        }
        app.Use(ApiPipeline.CatchErrorsAsync);
        app.UseStatusCodePages(ApiPipeline.StatusAnswerAsync);
        if (settings.MetricsEnabled)
        {
            // Prometheus's text format, not the answer format: what a scraper reads.
            app.MapPrometheusScrapingEndpoint(settings.MetricsPath);
        }
        app.UseConsole();
        app.MapMethods("/", ["GET", "POST"], ApiPipeline.Ping);
        app.MapGet("/healthz", ApiPipeline.Healthz);
        app.MapGet("/readyz", ApiPipeline.ReadyzAsync);
        SeedPictures.MapSeedPictures(app);
        RouteGroupBuilder api = app.MapGroup("/{appSlug}");
        api.MapAccountApi();
        api.MapScoreApi();
        Replays.ReplayApi.MapReplayApi(api);
        api.MapSavesApi();
        api.MapShopApi();
        api.MapAppsApi();
        api.MapNamesApi();
        api.MapAnalyticsApi();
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
            // Inside the game nobody scrapes metrics; a host that wants them sets Metrics:Enabled.
            ["Metrics:Enabled"] = "false",
            // Nor does the game's own server serve the studio's console, unless the host asks for it.
            ["Console:Enabled"] = "false",
        };
        foreach (KeyValuePair<string, string?> pair in options.Settings)
        {
            config[pair.Key] = pair.Value;
        }
        WebApplication app = Build([], config, options.EnvironmentName, options.ConsoleLog, options.LogProvider, options.Time, options.ConfigureServices, options.Verifier);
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

    /// <summary>
    /// A rooted path is taken as it stands. A relative one is tried against the working directory
    /// first and accepted only if apps.json is there; otherwise it is taken relative to the
    /// program's own folder, without checking that it exists.
    /// </summary>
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
