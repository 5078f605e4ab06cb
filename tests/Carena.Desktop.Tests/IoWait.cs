namespace Carena.Desktop.Tests;

/// <summary>The pause of a test's loop that steps frames while a transfer runs on real sockets.</summary>
/// <remarks>
/// A loop that only yields keeps its core busy, and with a test on every core the transfers' own threads (the
/// sockets' completions, the loopback server) wait behind them: under a full machine calls then stalled for seconds
/// and failed on their bounds. Giving the core up for a moment lets them run; the frames stepped meanwhile are fewer,
/// which no such test counts on.
/// </remarks>
internal static class IoWait
{
    public static void Pause() => Thread.Sleep(1);
}
