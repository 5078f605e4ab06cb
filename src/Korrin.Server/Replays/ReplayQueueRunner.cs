using Korrin.Server.Scores;
using Korrin.Server.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korrin.Server.Replays;

/// <summary>A verifier program's side of the queue: claims records on the server's PostgreSQL database (FOR UPDATE
/// SKIP LOCKED, so any number of such programs on any number of machines share the work), replays them with the
/// program's verifier and writes the verdicts, as the server's own worker would.</summary>
/// <remarks>On SQLite the server's own process is the only writer (its boards are kept in its memory): there the
/// verifier runs inside the server (<see cref="KorrinServerOptions.Verifier"/>).</remarks>
public sealed class ReplayQueueRunner : IDisposable
{
    private readonly PostgresDatabase _database;
    private readonly ReplayWorker _worker;

    /// <summary>A runner over a PostgreSQL database with the server's settings (the Replays section; the database's schema must be current).</summary>
    /// <param name="connectionString">The server's PostgreSQL connection string.</param>
    /// <param name="settings">The server's configuration (its Replays section: policies, lease).</param>
    /// <param name="verifier">The program's verifier.</param>
    /// <param name="name">This runner's name in its claims (unique per process).</param>
    /// <param name="parallelism">Records replayed side by side.</param>
    /// <param name="logger">Where refusals and failures are logged, or null.</param>
    /// <param name="judged">Hears of each record this runner judged: its number and the status written.</param>
    public ReplayQueueRunner(string connectionString, IConfiguration settings, IRunVerifier verifier, string name,
        int parallelism, ILogger? logger = null, Action<long, string>? judged = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(verifier);
        ArgumentOutOfRangeException.ThrowIfLessThan(parallelism, 1);
        var log = logger ?? NullLogger.Instance;
        _database = new PostgresDatabase(connectionString, null, NullLogger<PostgresDatabase>.Instance,
            new System.Diagnostics.Metrics.Meter("Korrin.Verifier"));
        var replays = new ReplayStore(_database);
        var policy = ReplaySettings.From(settings);
        // Verified runs earn coins by the server's rule, read from the same settings.
        var coins = new Shop.CoinEarnings(_database, ServerSettings.From(settings, production: false), TimeProvider.System);
        var verification = new RunVerification(replays, new PostgresBoardStore(_database), policy, TimeProvider.System,
            new Logger<RunVerification>(new LoggerFactoryOf(log)), coins);
        _worker = new ReplayWorker(replays, verification, policy, verifier, TimeProvider.System, log, name, parallelism, judged);
    }

    /// <summary>Claims and judges one batch; answers how many records it judged (0 when the queue is empty).</summary>
    public Task<int> RunBatchAsync(CancellationToken cancellationToken = default) => _worker.RunBatchAsync(cancellationToken);

    /// <summary>Runs batches until cancelled, resting a little while the queue is empty.</summary>
    public async Task RunAsync(TimeSpan idle, CancellationToken cancellationToken)
    {
        while (!cancellationToken.IsCancellationRequested)
        {
            if (await _worker.RunBatchAsync(cancellationToken) == 0)
            {
                await Task.Delay(idle, cancellationToken).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            }
        }
    }

    /// <summary>Releases the database's connections.</summary>
    public void Dispose() => _database.Dispose();

    // One logger for every category: the runner's own.
    private sealed class LoggerFactoryOf(ILogger logger) : ILoggerFactory
    {
        public void AddProvider(ILoggerProvider provider)
        {
        }

        public ILogger CreateLogger(string categoryName) => logger;

        public void Dispose()
        {
        }
    }
}
