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

    public static TheoryData<string> PostgresOnly
    {
        get
        {
            var data = new TheoryData<string>();
            if (PostgresWanted)
            {
                data.Add(Postgres);
            }
            return data;
        }
    }
}
