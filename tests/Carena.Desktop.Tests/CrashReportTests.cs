using System.Text.Json.Nodes;

namespace Carena.Desktop.Tests;

/// <summary>The report an unexpected error leaves in the data folder: what it holds, what it hides, who hears of it.</summary>
public sealed class CrashReportTests
{
    [Fact]
    public void Secrets_are_found_at_any_depth_of_the_stored_settings()
    {
        // The kit stores its session as JSON text inside a stored value that is itself JSON text.
        var session = new JsonObject { ["id"] = "12", ["token"] = "tok-abcdef123456", ["isAnonymous"] = true }.ToJsonString();
        var wrapped = new JsonObject { ["data"] = new JsonArray(session).ToJsonString(), ["lifetime"] = -1 }.ToJsonString();
        var settings = new JsonObject
        {
            ["format"] = "carena-settings",
            ["entries"] = new JsonArray(
                new JsonObject { ["key"] = "KORRIN_SESSION", ["type"] = "string", ["value"] = wrapped },
                new JsonObject { ["key"] = "ACCOUNT_PASSWORD", ["type"] = "string", ["value"] = "hunter2-long" },
                new JsonObject { ["key"] = "PLAYER_NAME", ["type"] = "string", ["value"] = "VisibleName" },
                new JsonObject { ["key"] = "PROFILE", ["type"] = "string", ["value"] = "{\"mail\":\"me@example.org\"}" }),
        }.ToJsonString();

        var secrets = CrashReport.SecretsIn(settings);

        Assert.Equal(["hunter2-long", "me@example.org", "tok-abcdef123456"], secrets.Order(StringComparer.Ordinal));
        Assert.Empty(CrashReport.SecretsIn("not json {"));
        string text = CrashReport.Compose(new InvalidOperationException("failed with tok-abcdef123456"), DateTimeOffset.UnixEpoch,
            ["a line with hunter2-long in it", "VisibleName scored 3"], secrets);
        Assert.DoesNotContain("tok-abcdef123456", text);
        Assert.DoesNotContain("hunter2-long", text);
        Assert.Contains("VisibleName scored 3", text);
        Assert.Contains("[hidden]", text);
    }

    [Fact]
    public void A_crash_writes_a_private_report_without_the_account_token_and_the_next_start_says_where()
    {
        string data = Directory.CreateTempSubdirectory("carena-crash-").FullName;
        try
        {
            string program = WindowProgram.ProgramPath();
            // A first run on the game's own server makes an account: its token is now in the stored settings.
            var (code, output) = WindowProgram.Run("dotnet",
                [program, "--headless", "--play", "--seconds", "5", "--seed", "2", "--data-dir", data]);
            Assert.True(code == 0, output);
            var secrets = CrashReport.SecretsIn(File.ReadAllText(Path.Combine(data, "settings.json")));
            Assert.NotEmpty(secrets);
            // Were a secret ever to reach the log, the report still would not show it.
            File.AppendAllLines(Path.Combine(data, "carena.log"), ["a leaked " + secrets.First()]);

            (code, output) = WindowProgram.Run("dotnet", [program, "--headless", "--server", "none", "--data-dir", data],
                environment: new Dictionary<string, string> { [CrashReport.TestVariable] = "1" });
            Assert.Equal(CrashReport.ExitCode, code);
            string report = Assert.Single(Directory.GetFiles(data, "crash-*.txt"));
            Assert.Contains(report, output);
            string text = File.ReadAllText(report);
            foreach (string secret in secrets)
                Assert.DoesNotContain(secret, text);
            Assert.Contains("Version:", text);
            Assert.Contains("System:", text);
            Assert.Contains("InvalidOperationException", text);
            Assert.Contains("a leaked [hidden]", text);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(report));

            // The next start mentions the report once.
            (code, output) = WindowProgram.Run("dotnet", [program, "--headless", "--server", "none", "--data-dir", data]);
            Assert.Equal(0, code);
            Assert.Contains("stopped on an error it did not expect; what happened is in " + report, output);
            (code, output) = WindowProgram.Run("dotnet", [program, "--headless", "--server", "none", "--data-dir", data]);
            Assert.Equal(0, code);
            Assert.DoesNotContain("did not expect", output);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
