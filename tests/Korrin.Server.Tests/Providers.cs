namespace Korrin.Server.Tests;

/// <summary>
/// The storage providers every server test runs on: SQLite always; PostgreSQL whenever KORRIN_TEST_POSTGRES
/// names a database, and also when CI=true, so that a CI run without the database fails instead of skipping.
/// </summary>
public static class Providers
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";
    public const string PostgresVariable = "KORRIN_TEST_POSTGRES";
    public const string ReplicaVariable = "KORRIN_TEST_POSTGRES_REPLICA";

    /// <summary>A streaming read replica of the KORRIN_TEST_POSTGRES cluster (.ci/run starts one).</summary>
    public static string? ReplicaConnection => Environment.GetEnvironmentVariable(ReplicaVariable) is { Length: > 0 } text
        ? text
        : null;

    public static bool ReplicaWanted =>
        ReplicaConnection is not null
        || string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static string? PostgresConnection => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } text
        ? text
        : null;

    public static bool PostgresWanted =>
        PostgresConnection is not null
        || string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static TheoryData<string> All
    {
        get
        {
            var data = new TheoryData<string> { Sqlite };
            if (PostgresWanted)
            {
                data.Add(Postgres);
            }
            return data;
        }
    }

    /// <summary>The PostgreSQL row of tests that need that database (see <see cref="PostgresTheoryAttribute"/>).</summary>
    public static TheoryData<string> PostgresOnly => new() { Postgres };
}

/// <summary>
/// A test that only means something on PostgreSQL: reported as skipped, with the reason, on a developer's machine
/// without a database; under CI, or with KORRIN_TEST_POSTGRES set, it runs (and fails when the database is missing).
/// </summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (!Providers.PostgresWanted)
        {
            Skip = $"needs PostgreSQL: set {Providers.PostgresVariable} to a connection string (.ci/run starts a cluster)";
        }
    }
}

/// <summary>
/// A test of the read replica: skipped, with the reason, without one; under CI, or with KORRIN_TEST_POSTGRES_REPLICA
/// set, it runs (and fails when the replica is missing).
/// </summary>
public sealed class ReplicaTheoryAttribute : TheoryAttribute
{
    public ReplicaTheoryAttribute()
    {
        if (!Providers.ReplicaWanted)
        {
            Skip = $"needs a PostgreSQL read replica: set {Providers.PostgresVariable} and {Providers.ReplicaVariable} " +
                "(.ci/run starts both)";
        }
    }
}
