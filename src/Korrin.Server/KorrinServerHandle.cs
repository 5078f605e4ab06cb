using Microsoft.AspNetCore.Builder;

namespace Korrin.Server;

/// <summary>A running in-process server: its bound base address and the way to stop it.</summary>
public sealed class KorrinServerHandle : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    internal KorrinServerHandle(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The address the server listens on, such as http://127.0.0.1:40123/.</summary>
    public Uri BaseAddress { get; }

    internal IServiceProvider Services => _app.Services;

    /// <summary>Where a sent record stands (queued, claimed, verified, refused, unknown_build), or null for no such record.</summary>
    public Task<Replays.RecordStatus?> RecordStatusAsync(long recordId) =>
        _app.Services.GetRequiredService<Replays.ReplayStore>().StatusAsync(recordId);

    /// <summary>Stops the server and releases its database; calling it again does nothing.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
        {
            return;
        }
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>Stops the server (see <see cref="StopAsync"/>).</summary>
    public async ValueTask DisposeAsync() => await StopAsync();
}
