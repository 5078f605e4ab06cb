/*
 * Wires the analytics settings, store, figures and background pruning into the service container;
 * the store and figures factories resolve SqlDatabase, so it must be registered too.
 */
using Korrin.Server.Storage;

namespace Korrin.Server.Analytics;

/// <summary>Registers the analytics store, its figures (<see cref="IAnalyticsFigures"/>) and the retention over the server's database.</summary>
internal static class AnalyticsRegistration
{
    public static IServiceCollection AddKorrinAnalytics(this IServiceCollection services, IConfiguration config)
    {
        // Read at once, not on first use, so a setting out of range throws while the services are
        // being registered.
        services.AddSingleton(AnalyticsSettings.From(config));
        services.AddSingleton<IAnalyticsStore>(s => s.GetRequiredService<SqlDatabase>() is PostgresDatabase postgres
            ? new PostgresAnalyticsStore(postgres)
            : new SqliteAnalyticsStore(s.GetRequiredService<SqlDatabase>()));
        services.AddSingleton<IAnalyticsFigures>(s => new SqlAnalyticsFigures(s.GetRequiredService<SqlDatabase>()));
        services.AddHostedService<AnalyticsRetention>();
        return services;
    }
}
