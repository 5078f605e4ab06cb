namespace Korrin.Sdk.Tests.Support;

/// <summary>Finds the shared data folder that CI places beside the checkout.</summary>
public static class SharedFolder
{
    /// <summary>A folder under the shared data folder; fails the test with a clear message when it is missing.</summary>
    public static string Find(string relative)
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
        throw new DirectoryNotFoundException(
            $"The shared test data '{relative}' was not found in a 'shared' folder beside the repository or above "
            + $"it (searched up from {AppContext.BaseDirectory}); set CARENA_SHARED_DIR to the shared folder.");
    }
}
