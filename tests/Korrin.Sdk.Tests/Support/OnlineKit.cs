using Korrin.API;
using Korrin.Promises;

namespace Korrin.Sdk.Tests.Support;

/// <summary>
/// A headless game whose kit talks to our API server over loopback: the settings file names the server, a
/// recording handler (real sockets) keeps the calls, and the clock is now (the server checks score times).
/// </summary>
public sealed class OnlineKit : IDisposable
{
    private readonly Func<KorrinOptions, KorrinOptions>? _change;

    public OnlineKit(string serverUrl, Func<KorrinOptions, KorrinOptions>? change = null)
    {
        _change = change;
        Net = new NetFixture();
        Net.Time.Now = DateTimeOffset.UtcNow;
        ServerUrl = serverUrl;
        Restart();
    }

    public NetFixture Net { get; }

    public string ServerUrl { get; }

    /// <summary>The calls of the current kit (a restart starts a new list).</summary>
    public RecordingHandler Calls { get; private set; } = null!;

    public Threading.KitHost Kit => Net.Kit;

    /// <summary>Starts the game again: a new world and kit over the same stored settings and folders.</summary>
    public void Restart()
    {
        Calls?.Dispose();
        Calls = new RecordingHandler();
        var handler = Calls;
        Net.Restart(o => (_change is null ? o : _change(o)) with { HttpHandler = handler });
        Net.WriteSettings(ServerUrl, KorrinServerFixture.AppSlug);
    }

    /// <summary>Steps frames until the promise settles and returns its value; fails the test when it was rejected.</summary>
    public T Settle<T>(IPromise<T> promise)
    {
        Net.StepUntilSettled(promise);
        var (value, error) = NetFixture.Outcome(promise);
        Assert.True(error is null, $"The call failed: {error}");
        return value!;
    }

    /// <summary>Steps frames until the promise settles and returns its error; fails the test when it resolved.</summary>
    public Exception Fail<T>(IPromise<T> promise)
    {
        Net.StepUntilSettled(promise);
        return NetFixture.Outcome(promise).Error ?? throw new Xunit.Sdk.XunitException("The call succeeded where it should fail.");
    }

    /// <summary>Starts the SDK and waits for it (the anonymous account or the profile reload).</summary>
    public void StartSdk() => Settle(SDK.Start());

    public void Dispose()
    {
        Net.Dispose();
        Calls.Dispose();
    }
}
