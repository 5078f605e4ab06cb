/*
 * Starts the embedded server over a throwaway SQLite file and asks for the console's sign-in page,
 * which must be missing by default and present once Console:Enabled is true.
 */
using System.Net;
using Korrin.Server;

namespace Korrin.Console.Tests;

/// <summary>The server inside the game serves no console unless its host asks for one.</summary>
public sealed class EmbeddedServerTests
{
    [Theory]
    [InlineData(null, HttpStatusCode.NotFound)]
    [InlineData("true", HttpStatusCode.OK)]
    public async Task The_console_is_off_in_the_game_s_server_by_default(string? enabled, HttpStatusCode signIn)
    {
        string folder = Path.Combine(Path.GetTempPath(), "korrin-embedded-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var settings = new Dictionary<string, string?> { ["Korrin:PasswordIterations"] = "1000" };
        // For null the key is left out altogether, so that case tests the server's default and not
        // how it reads an empty value.
        if (enabled is not null)
        {
            settings["Console:Enabled"] = enabled;
        }
        await using KorrinServerHandle server = await KorrinServerHost.StartAsync(new KorrinServerOptions
        {
            SqlitePath = Path.Combine(folder, "k.db"),
            EnvironmentName = "Testing",
            Settings = settings,
        });
        using var http = new HttpClient();
        using (HttpResponseMessage answer = await http.GetAsync(new Uri(server.BaseAddress, "console/signin")))
        {
            Assert.Equal(signIn, answer.StatusCode);
        }
        // The order matters: the server stops, the pools let go of k.db, and only then can the
        // folder be deleted on systems that lock open files.
        await server.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
