/*
 * Checks which addresses the opener accepts, how it hands them to the desktop program and what it
 * logs when it cannot. Opener replaces the process start with a delegate that records the
 * ProcessStartInfo, so these tests open no browser. The last test also takes the real start path,
 * with a program name that does not exist.
 */
using System.ComponentModel;
using System.Diagnostics;
using Carena.Engine.Hosting;
using Carena.Engine.Services;

namespace Carena.Engine.Tests.Services;

public sealed class SystemUrlOpenerTests
{
    private readonly LogCapture _log = new();
    private readonly List<ProcessStartInfo> _started = [];

    private SystemUrlOpener Opener(string program = SystemUrlOpener.DefaultProgram) =>
        new(_log.Log, program, _started.Add);

    /// <summary>
    /// Covers other schemes, addresses without a scheme or host, blank text, command-line options,
    /// and shell syntax on its own or inside the host. Each must be turned down before anything is
    /// started.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript://example.com/%0Aalert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("/relative/path")]
    [InlineData("example.com/page")]
    [InlineData("//example.com/page")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("https://")]
    [InlineData("--help")]
    [InlineData("; rm -rf ~")]
    [InlineData("$(reboot)")]
    [InlineData("`id`")]
    [InlineData("https://example.com && rm -rf ~")]
    [InlineData("https://exa mple.com")]
    [InlineData("https://example.com|sh")]
    public void Anything_but_an_absolute_http_address_is_refused_and_logged(string url)
    {
        Assert.False(Opener().Open(url));

        Assert.Empty(_started);
        Assert.StartsWith("Refused to open ", Assert.Single(_log.At(LogLevel.Error)));
    }

    /// <summary>
    /// The argument is the parsed address in its normal form: a bare host gains a slash, and
    /// spaces, quotes and line breaks in the path are escaped. The $( ) stays as it is, so the text
    /// must remain one argument that no shell reads.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/race?track=2&car=red#top", "https://example.com/race?track=2&car=red#top")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("https://example.com/a b\"; rm -rf ~ $(reboot)",
        "https://example.com/a%20b%22;%20rm%20-rf%20~%20$(reboot)")]
    [InlineData("https://example.com/x\n--help", "https://example.com/x%0A--help")]
    public void An_allowed_address_is_the_single_argument_of_the_opener_started_without_a_shell(
        string url, string argument)
    {
        Assert.True(Opener().Open(url));

        var info = Assert.Single(_started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal([argument], info.ArgumentList);
        // ProcessStartInfo takes either Arguments or ArgumentList, not both, so this one must stay
        // empty.
        Assert.Equal("", info.Arguments);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void The_program_is_configurable()
    {
        Assert.True(Opener("gio-open").Open("https://example.com/"));
        Assert.Equal("gio-open", Assert.Single(_started).FileName);
    }

    [Fact]
    public void A_failure_to_start_is_logged_not_thrown()
    {
        var fake = new SystemUrlOpener(_log.Log, start: _ => throw new Win32Exception(2, "No such file or directory"));
        // No start delegate is passed, so this one tries to launch a process and fails because the
        // program is missing.
        var real = new SystemUrlOpener(_log.Log, "carena-test-no-such-opener");

        Assert.False(fake.Open("https://example.com/"));
        Assert.False(real.Open("https://example.com/"));

        Assert.All(_log.At(LogLevel.Error), m => Assert.StartsWith("Could not open \"https://example.com/\" with ", m));
        // The check above looks only at the messages that exist; the count proves that both
        // failures were logged.
        Assert.Equal(2, _log.At(LogLevel.Error).Count());
    }
}
