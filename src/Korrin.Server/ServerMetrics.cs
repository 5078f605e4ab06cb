using System.Diagnostics.Metrics;

namespace Korrin.Server;

/// <summary>
/// The server's own instruments, on the meter "Korrin.Server" (requests per route and their latencies come from
/// ASP.NET Core's own "Microsoft.AspNetCore.Hosting" meter): store call timings, lagging-read routing and the
/// account limit's refusals.
/// </summary>
internal sealed class ServerMetrics
{
    public const string MeterName = "Korrin.Server";

    /// <summary>For stores made outside a host (tests, tools); a host gives its own from its meter factory.</summary>
    public static readonly Meter Shared = new(MeterName);

    public ServerMetrics(IMeterFactory factory)
        : this(factory.Create(MeterName))
    {
    }

    public ServerMetrics(Meter meter)
    {
        Meter = meter;
        StoreDuration = meter.CreateHistogram<double>("korrin.store.duration", "s",
            "Time of one store call, by operation.", advice: new InstrumentAdvice<double>
            {
                HistogramBucketBoundaries = [0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 1],
            });
        LimitRefusals = meter.CreateCounter<long>("korrin.account_limit.refusals", "{request}",
            "Account calls refused by the per-address limit (ARE_YOU_A_BOT).");
    }

    public Meter Meter { get; }

    public Histogram<double> StoreDuration { get; }

    public Counter<long> LimitRefusals { get; }
}
