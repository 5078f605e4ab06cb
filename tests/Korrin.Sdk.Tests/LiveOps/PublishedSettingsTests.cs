/*
 * Publishes settings through the running server's own services and checks what a freshly started
 * kit reads. InitializeAsync starts a server over a temporary folder, and NextStart restarts the
 * kit, points it at that server and waits for values, so the server's state carries over from one
 * start to the next. The test reads the seeded values, publishes an edit, then publishes the seed
 * again, with a new start after each step.
 */
using Korrin.Module.LiveOps;
using Korrin.Sdk.Tests.Support;
using Korrin.Server.Apps;
using Korrin.Server.Studio;
using Microsoft.Extensions.DependencyInjection;

namespace Korrin.Sdk.Tests.LiveOps;

/// <summary>A settings version the studio publishes on the running server is what the kit reads at its next start, and so is a rollback.</summary>
public sealed class PublishedSettingsTests : IAsyncLifetime
{
    private readonly NetFixture _net = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "carena-published-" + Guid.NewGuid().ToString("N"));
    private Korrin.Server.KorrinServerHandle? _server;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _server = await KorrinServerFixture.StartServer(_folder);
    }

    public async Task DisposeAsync()
    {
        await _server!.StopAsync();
        _net.Dispose();
        // A file still held open must not fail the test, so only IOException is swallowed; other
        // errors surface.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    // A new start of the game: a fresh world reads the settings once.
    private KorrinRemoteSettings NextStart()
    {
        _net.Restart(o => o);
        // AbsoluteUri ends a bare host address with a slash, which is cut before the address goes
        // into the settings.
        _net.WriteSettings(_server!.BaseAddress.AbsoluteUri.TrimEnd('/'), KorrinServerFixture.AppSlug);
        var service = (KorrinRemoteSettings)KorrinRemoteSettings.Of(_net.Kit.World);
        service.Start();
        _net.StepUntil(() => service.HasValues);
        // A start that fell back would also end with values, so the origin is what proves they
        // came over the network.
        Assert.Equal("server", service.Origin);
        return service;
    }

    [Fact]
    public async Task A_published_version_and_a_rollback_reach_the_kit_without_a_restart_of_the_server()
    {
        var versions = _server!.Services.GetRequiredService<SettingsVersions>();
        SeedApp app = _server.Services.GetRequiredService<AppCatalog>().Find(KorrinServerFixture.AppSlug)!;
        // The seed has no bot_min, so the read answers the default.
        Assert.Equal(-1, NextStart().GetInt("bot_min", -1));

        var (edited, _) = SettingsVersions.Parse("""{"bot_min": 3, "ENEMY_SPEED_0": "{\"speed\":0.5}"}""");
        Assert.NotNull(await versions.PublishAsync(app, 0, edited!, "ada", "fewer bots"));
        KorrinRemoteSettings published = NextStart();
        Assert.Equal(3, published.GetInt("bot_min", -1));
        Assert.Equal("""{"speed":0.5}""", published.GetString("ENEMY_SPEED_0", ""));

        var (seed, _) = SettingsVersions.Parse(SettingsVersions.Seed(app).Body);
        // The rollback is itself a publish, of the seed's body, with 1 passed where the first
        // publish passed 0.
        Assert.NotNull(await versions.PublishAsync(app, 1, seed!, "ada", "rolled back to version 0"));
        KorrinRemoteSettings rolledBack = NextStart();
        Assert.Equal(-1, rolledBack.GetInt("bot_min", -1));
        Assert.Equal("""{"speed":1.0}""", rolledBack.GetString("ENEMY_SPEED_0", ""));
    }
}
