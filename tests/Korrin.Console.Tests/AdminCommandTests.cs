/*
 * Runs the account-making command inside the test process, handing it the password through a
 * reader in place of the keyboard, and judges it by exit code, error text and the database file.
 * RunAsync adds the same storage path to each call, so two calls in one test meet the same
 * accounts. The test class is built anew for each case, which gives each its own folder, and
 * Dispose removes it.
 */
using Korrin.Server.Studio;

namespace Korrin.Console.Tests;

/// <summary>The server program's command that makes console accounts: what it refuses, and a name made twice.</summary>
public sealed class AdminCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korrin-admin-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled connections can keep k.db open after the command has returned, and an open file
        // blocks the delete on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private async Task<(int Code, string Error)> RunAsync(string password, params string[] args)
    {
        Directory.CreateDirectory(_dir);
        var error = new StringWriter();
        int code = await AdminCommand.RunAsync([.. args, "--Metrics:Enabled=false", "--Storage:Sqlite=" + Path.Combine(_dir, "k.db")],
            new StringReader(password + "\n"), new StringWriter(), error);
        return (code, error.ToString());
    }

    [Theory]
    [InlineData("a long enough password", "admin", "create", "--name", "ada", "--role", "owner")]
    [InlineData("a long enough password", "admin", "create", "--role", "admin")]
    [InlineData("a long enough password", "admin", "create", "--name", " ada", "--role", "admin")]
    [InlineData("a long enough password", "admin", "create", "--name", "ada", "--role", "2")]
    [InlineData("short", "admin", "create", "--name", "ada", "--role", "admin")]
    [InlineData("a long enough password", "admin", "delete", "--name", "ada")]
    public async Task Bad_arguments_or_a_short_password_make_no_account(string password, params string[] args)
    {
        (int code, string error) = await RunAsync(password, args);
        Assert.Equal(2, code);
        Assert.NotEqual("", error);
        // RunAsync has already made the folder, so a missing k.db shows the refusal came before
        // storage was opened.
        Assert.False(File.Exists(Path.Combine(_dir, "k.db")));
    }

    [Fact]
    public async Task A_name_is_made_once()
    {
        Assert.Equal(0, (await RunAsync("a long enough password", "admin", "create", "--name", "ada", "--role", "viewer")).Code);
        (int code, string error) = await RunAsync("another long password", "admin", "create", "--name", "ada", "--role", "admin");
        // Password and role differ from the first call, so the name alone causes the refusal; 1
        // sets it apart from the 2 for bad arguments.
        Assert.Equal(1, code);
        Assert.Contains("exists already", error);
    }
}
