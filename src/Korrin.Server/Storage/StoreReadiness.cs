namespace Korrin.Server.Storage;

/// <summary>
/// What the readiness probe reports: whether the server can serve (database reachable, schema current), a
/// sentence saying so, and the read replica's state when there is one (it never makes the server unready: reads
/// fall back to the primary). The public texts name states only; <see cref="Detail"/> (addresses, driver
/// messages) is for the log.
/// </summary>
internal sealed record StoreReadiness(bool Ready, string Database, string? Replica = null, string? Detail = null);
