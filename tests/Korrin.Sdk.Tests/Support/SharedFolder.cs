namespace Korrin.Sdk.Tests.Support;

/// <summary>Finds the shared data folder that CI places beside the checkout.</summary>
public static class SharedFolder
{
    /// <summary>Why tests of the shared data are skipped on this machine, or null when they run.</summary>
    /// <remarks>
    /// A developer's clone without the shared folder beside it skips them with this reason; under CI (CI=true)
    /// they always run, so a CI machine without the folder fails instead of skipping.
    /// </remarks>
    public static string? SkipReason(string relative) =>
        TryFind(relative) is null && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
            ? $"needs the shared test data '{relative}': place the 'shared' folder beside the repository or set CARENA_SHARED_DIR"
            : null;

    /// <summary>A folder under the shared data folder; fails the test with a clear message when it is missing.</summary>
    public static string Find(string relative) =>
        TryFind(relative) ?? throw new DirectoryNotFoundException(
            $"The shared test data '{relative}' was not found in a 'shared' folder beside the repository or above "
            + $"it (searched up from {AppContext.BaseDirectory}); set CARENA_SHARED_DIR to the shared folder.");

    /// <summary>A folder under the shared data folder, or null when it is not there.</summary>
    public static string? TryFind(string relative)
    {
        string? env = Environment.GetEnvironmentVariable("CARENA_SHARED_DIR");
        if (!string.IsNullOrEmpty(env))
        {
            string fromEnv = Path.Combine(env, relative);
            if (Directory.Exists(fromEnv))
                return fromEnv;
        }
        // From the test's output folder up: the repository root, then its parents (a worktree may sit deeper
        // than the main checkout), the first "shared" folder holding the data wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "shared", relative);
            if (Directory.Exists(candidate))
                return candidate;
        }
        return null;
    }
}

/// <summary>A test of the shared conformance data: skipped, with the reason, where the data is missing outside CI.</summary>
public sealed class ConformanceFactAttribute : FactAttribute
{
    public ConformanceFactAttribute() => Skip = SharedFolder.SkipReason(JsonCases.Folder);
}

/// <summary>A table of the shared conformance cases: skipped, with the reason, where the data is missing outside CI.</summary>
public sealed class ConformanceTheoryAttribute : TheoryAttribute
{
    public ConformanceTheoryAttribute() => Skip = SharedFolder.SkipReason(JsonCases.Folder);
}

/// <summary>Where the JSON conformance cases live in the shared folder.</summary>
public static class JsonCases
{
    public static readonly string Folder = Path.Combine("conformance", "json");
}
