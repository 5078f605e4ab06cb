/// <summary>
/// Carries one run's figures; Requests includes the failed calls.
/// </summary>
internal sealed record LoadResult(long Requests, long Errors, double RequestsPerSecond, double P50Ms, double P99Ms);
