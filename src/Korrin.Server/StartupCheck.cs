/*
 * Runs as a hosted service when the host starts: it brings the schema up to date, then logs what
 * the settings imply about the key and Facebook login. The settings only lead to log lines and do
 * not stop the start.
 */
using Korrin.Server.Storage;

namespace Korrin.Server;

/// <summary>Migrates the schema before the server listens, and warns when it runs on the shipped key.</summary>
internal sealed class StartupCheck(IReadinessStore store, ServerSettings settings, ILogger<StartupCheck> log)
    : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        // Awaited, so a failed migration throws out of StartAsync before the log lines below.
        await store.MigrateAsync(cancellationToken);
        if (settings.UsesShippedKey)
        {
            log.LogWarning(
                "Korrin:EncryptionKey is the key shipped with the game: anyone holding the game can sign scores. " +
                "Set a key of your own (and the same one in the game's settings) for a public server.");
        }
        if (!settings.FacebookConfigured)
        {
            log.LogInformation("Facebook login is off (Facebook:AppId and Facebook:AppSecret are not set).");
        }
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
