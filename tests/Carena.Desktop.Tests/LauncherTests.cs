using Carena.Desktop;

namespace Carena.Desktop.Tests;

public sealed class LauncherTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-launcher-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_headless_run_uses_the_data_folder_and_reports_what_it_ran()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Launcher.Run(["--data-dir", _dir, "--seconds", "1", "--seed", "7"], output, error);
        Assert.Equal(0, code);
        Assert.Contains("ran 60 frames and 50 physics steps", output.ToString());
        Assert.Equal("", error.ToString());
        Assert.Contains("ran 60 frames", File.ReadAllText(Path.Combine(_dir, "carena.log")));
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "Unknown option '--bogus'")]
    [InlineData(new[] { "--seed" }, "--seed needs a value")]
    [InlineData(new[] { "--seed", "many" }, "whole number, not 'many'")]
    [InlineData(new[] { "--seconds", "-1" }, "number of seconds")]
    [InlineData(new[] { "--data-dir", "--seed", "1" }, "--data-dir needs a value")]
    public void A_bad_command_line_is_refused_with_a_clear_message(string[] args, string message)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Launcher.Run(args, output, error);
        Assert.Equal(2, code);
        Assert.Contains(message, error.ToString());
        Assert.Contains("Usage:", error.ToString());
    }
}
