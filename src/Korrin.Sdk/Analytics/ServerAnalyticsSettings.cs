namespace Korrin.Module.AnalyticsModule;

/// <summary>How the server analytics service batches, keeps and sends its events.</summary>
public sealed record ServerAnalyticsSettings
{
    /// <summary>The folder of the batches waiting to be sent, the installation id and the A/B group.</summary>
    public required string Folder { get; init; }

    /// <summary>The ingest route's address on the app's server, or null when there is no server (batches wait on disk).</summary>
    public Uri? Endpoint { get; init; }

    /// <summary>Gives the ingest route's address each time batches are to be sent (the kit's current server and app), or null to use <see cref="Endpoint"/>.</summary>
    /// <remarks>Asked on the main thread, inside the world's frame.</remarks>
    public Func<Uri?>? EndpointSource { get; init; }

    /// <summary>The client batches go through; null when there is no server.</summary>
    public HttpClient? Client { get; init; }

    /// <summary>The application's version the batches carry.</summary>
    public string AppVersion { get; init; } = "";

    /// <summary>The clock of the events' times.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>False switches the service off: it records nothing and sends nothing.</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>Real seconds at most between an event and its batch being closed.</summary>
    public double FlushSeconds { get; init; } = 5;

    /// <summary>Events at most in a batch; a batch this full is closed at once.</summary>
    public int MaxBatchEvents { get; init; } = 100;

    /// <summary>Bytes at most kept on disk; past it the oldest batches are dropped (and counted).</summary>
    public long MaxStoredBytes { get; init; } = 5L * 1024 * 1024;

    /// <summary>Real seconds before the first retry after a failed send; each failure doubles it up to <see cref="MaxRetrySeconds"/>.</summary>
    public double RetrySeconds { get; init; } = 5;

    /// <summary>The longest wait between retries.</summary>
    public double MaxRetrySeconds { get; init; } = 300;
}
