namespace Carena.Desktop.Tests;

/// <summary>
/// A test that runs the program in a real window on a virtual display: reported as skipped, with the reason, on a
/// machine without xvfb-run; under CI (CI=true) it runs, and fails with the package to install when it is missing.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WindowProgram.SkipReason(Environment.GetEnvironmentVariable);
}

/// <summary>A theory run in a real window on a virtual display: skipped with the reason like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowProgram.SkipReason(Environment.GetEnvironmentVariable);
}
