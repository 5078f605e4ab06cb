/*
 * Checks the skip decision against an invented environment: a local function answers for CI and
 * PATH, and PATH can lead to a temporary folder holding a stub xvfb-run, so the result does not
 * depend on the machine.
 */
namespace Carena.Desktop.Tests;

/// <summary>The window tests skip, with the reason, where xvfb-run is missing, except under CI where they must run.</summary>
public sealed class WindowSkipTests : IDisposable
{
    private readonly string _bin = Path.Combine(Path.GetTempPath(), "carena-bin-" + Guid.NewGuid().ToString("N"));

    public WindowSkipTests()
    {
        Directory.CreateDirectory(_bin);
        File.WriteAllText(Path.Combine(_bin, "xvfb-run"), "#!/bin/sh\n");
    }

    public void Dispose() => Directory.Delete(_bin, recursive: true);

    [Theory]
    [InlineData(null, false, true)]
    [InlineData(null, true, false)]
    [InlineData("true", false, false)]
    [InlineData("false", false, true)]
    public void A_window_test_skips_without_xvfb_run_outside_CI(string? ci, bool hasXvfb, bool skipped)
    {
        // The existing folder comes second, so finding the stub also proves that PATH is split at
        // ':' and searched past a miss.
        string path = hasXvfb ? "/nowhere:" + _bin : "/nowhere";
        string? Env(string name) => name switch { "CI" => ci, "PATH" => path, _ => null };

        string? reason = WindowProgram.SkipReason(Env);

        Assert.Equal(skipped, reason is not null);
        if (skipped)
            Assert.StartsWith("xvfb-run is missing: install the xvfb package", reason, StringComparison.Ordinal);
    }
}
