namespace Korrin.Server;

/// <summary>How to start an in-process server: where its SQLite file lives and which address it binds.</summary>
public sealed class KorrinServerOptions
{
    /// <summary>The SQLite file (created when missing).</summary>
    public required string SqlitePath { get; init; }

    /// <summary>The address to bind; the default picks a free loopback port.</summary>
    public string Url { get; init; } = "http://127.0.0.1:0";

    /// <summary>The folder of the seed files; null uses the copy that ships beside the server assembly.</summary>
    public string? SeedDirectory { get; init; }

    /// <summary>Further configuration keys ("Korrin:EncryptionKey", "Storage:Provider" ...), applied last.</summary>
    public IDictionary<string, string?> Settings { get; init; } = new Dictionary<string, string?>();

    /// <summary>The hosting environment name; "Production" enforces the production password-hash strength.</summary>
    public string EnvironmentName { get; init; } = "Production";

    /// <summary>The verifier that replays queued runs' records in this process, or null for none (records then wait
    /// for a separate verifier program).</summary>
    public Replays.IRunVerifier? Verifier { get; init; }

    /// <summary>Whether the server writes its log to the console (off for a host inside the game).</summary>
    public bool ConsoleLog { get; init; }

    /// <summary>The server's clock (score time stamps, the account limit's window); null is the system's.</summary>
    public TimeProvider? Time { get; init; }

    /// <summary>A further log destination (a host's own log), or null.</summary>
    public ILoggerProvider? LogProvider { get; init; }

    /// <summary>Registrations applied after the server's own, so they replace them (a test's clock or figures).</summary>
    public Action<IServiceCollection>? ConfigureServices { get; init; }
}
