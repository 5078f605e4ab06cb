using Korrin.Server.Accounts;
using Korrin.Server.Limits;
using Korrin.Server.Saves;
using Korrin.Server.Scores;
using Korrin.Server.Shop;

namespace Korrin.Server.Storage;

/// <summary>
/// Opens the configured database (Storage:Provider sqlite or postgres) and registers each feature's store over
/// it, each wrapped in its measuring store.
/// </summary>
internal static class StoreRegistration
{
    /// <remarks>A relative SQLite path is taken from <paramref name="contentRoot"/> (the program's folder), never the working directory.</remarks>
    public static IServiceCollection AddKorrinStores(this IServiceCollection services, IConfiguration config,
        string contentRoot)
    {
        string provider = (config["Storage:Provider"] ?? "sqlite").Trim().ToLowerInvariant();
        bool sqlite = provider switch
        {
            "sqlite" => true,
            "postgres" or "postgresql" => false,
            _ => throw new InvalidOperationException($"Storage:Provider '{provider}' is neither sqlite nor postgres."),
        };
        // The SQLite file is opened and checked here, before the host starts: a file that cannot serve (a folder,
        // empty, damaged) stops the start with its one message rather than a host failure.
        SqliteDatabase? file = sqlite
            ? new SqliteDatabase(Path.Combine(contentRoot, config["Storage:Sqlite"] is { Length: > 0 } path
                    ? path
                    : Path.Combine("data", "korrin.db")),
                !string.Equals(config["Storage:SqliteQuickCheck"], "false", StringComparison.OrdinalIgnoreCase))
            : null;
        services.AddSingleton<SqlDatabase>(s => file is not null
            ? file
            : new PostgresDatabase(config["Storage:Postgres"] is { Length: > 0 } connection
                    ? connection
                    : throw new InvalidOperationException("Storage:Postgres (a connection string) is not set."),
                config["Storage:PostgresReplica"],
                s.GetRequiredService<ILoggerFactory>().CreateLogger<PostgresDatabase>(),
                s.GetRequiredService<ServerMetrics>().Meter));
        services.AddSingleton(s => new DatabaseOutage(s.GetRequiredService<SqlDatabase>(),
            s.GetRequiredService<TimeProvider>(), s.GetRequiredService<ILogger<DatabaseOutage>>()));
        services.AddSingleton(s => new StoreTimer(s.GetRequiredService<ServerMetrics>(), s.GetRequiredService<DatabaseOutage>()));
        services.AddHostedService<ReplicaLagProbe>();
        if (sqlite)
        {
            // The boards answer names from memory that the accounts' store keeps current.
            services.AddSingleton(s => new SqliteBoardNames(s.GetRequiredService<SqlDatabase>()));
        }
        services.AddSingleton<IReadinessStore>(s => new MeasuredReadinessStore(s.GetRequiredService<SqlDatabase>(),
            s.GetRequiredService<StoreTimer>()));
        services.AddSingleton<IAccountStore>(s => new MeasuredAccountStore(sqlite
            ? new SqliteAccountStore(s.GetRequiredService<SqlDatabase>(), s.GetRequiredService<SqliteBoardNames>())
            : new SqlAccountStore(s.GetRequiredService<SqlDatabase>()), s.GetRequiredService<StoreTimer>()));
        services.AddSingleton<IBoardStore>(s => new MeasuredBoardStore(sqlite
            ? new SqliteBoardStore(s.GetRequiredService<SqlDatabase>(), s.GetRequiredService<SqliteBoardNames>())
            : new PostgresBoardStore(s.GetRequiredService<SqlDatabase>()), s.GetRequiredService<StoreTimer>()));
        services.AddSingleton<ISaveStore>(s => new MeasuredSaveStore(new SqlSaveStore(s.GetRequiredService<SqlDatabase>()),
            s.GetRequiredService<StoreTimer>()));
        services.AddSingleton<IShopStore>(s => new MeasuredShopStore(new SqlShopStore(s.GetRequiredService<SqlDatabase>()),
            s.GetRequiredService<StoreTimer>()));
        services.AddSingleton<IHitStore>(s => new MeasuredHitStore(new SqlHitStore(s.GetRequiredService<SqlDatabase>()),
            s.GetRequiredService<StoreTimer>()));
        return services;
    }
}
