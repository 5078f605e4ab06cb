using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Korrin.Tests.Postgres;

/// <summary>
/// A PostgreSQL 15 cluster of the test's own (initdb into a temporary folder, a free loopback port), which the
/// test may stop and start again: the shared clusters are never touched. Run as the postgres user when the test
/// runs as root. Stopped and removed on dispose.
/// </summary>
public sealed class PrivatePostgres : IAsyncDisposable
{
    private const string Bin = "/usr/lib/postgresql/15/bin";

    private readonly string _folder;
    private readonly int _port;

    private PrivatePostgres(string folder, int port)
    {
        _folder = folder;
        _port = port;
    }

    /// <summary>Why a private cluster cannot be made on this machine, or null when it can.</summary>
    public static string? Missing
    {
        get
        {
            if (!File.Exists(Path.Combine(Bin, "initdb")))
            {
                return $"needs PostgreSQL 15's programs in {Bin} (Debian package postgresql-15; .ci/run installs it)";
            }
            if (Environment.UserName == "root" && !Directory.Exists("/var/lib/postgresql") && !File.Exists("/usr/sbin/runuser"))
            {
                return "needs a postgres user and runuser to run a private cluster as root";
            }
            return null;
        }
    }

    /// <summary>Whether the tests that stop a database must run: under CI always (they fail there without one).</summary>
    public static bool Wanted =>
        Missing is null || string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The connection string of the cluster's postgres database.</summary>
    public string ConnectionString => $"Host=127.0.0.1;Port={_port};Username=postgres;Database=postgres;Timeout=2";

    public static async Task<PrivatePostgres> StartAsync()
    {
        string folder = Path.Combine(Path.GetTempPath(), "korrin-private-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        await RunAsync("chmod", "700", folder);
        if (Environment.UserName == "root")
        {
            await RunAsync("chown", "postgres:postgres", folder);
        }
        var cluster = new PrivatePostgres(folder, FreePort());
        await cluster.AsPostgresAsync(Path.Combine(Bin, "initdb"), "-D", cluster.Data, "-A", "trust", "-U", "postgres",
            "-E", "UTF8", "--no-sync");
        await cluster.StartAgainAsync();
        return cluster;
    }

    private string Data => Path.Combine(_folder, "data");

    /// <summary>Stops the cluster at once (fast shutdown: open connections are cut, as in an outage).</summary>
    public Task StopAsync() => AsPostgresAsync(Path.Combine(Bin, "pg_ctl"), "-D", Data, "-m", "fast", "-w", "stop");

    /// <summary>Starts the (stopped) cluster on its port and waits until it accepts connections.</summary>
    public Task StartAgainAsync() => AsPostgresAsync(Path.Combine(Bin, "pg_ctl"), "-D", Data, "-l",
        Path.Combine(_folder, "server.log"), "-w", "-o",
        $"-h 127.0.0.1 -p {_port} -k {_folder} -c fsync=off -c synchronous_commit=off", "start");

    public async ValueTask DisposeAsync()
    {
        try
        {
            await StopAsync();
        }
        catch (InvalidOperationException)
        {
            // Already stopped.
        }
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private Task AsPostgresAsync(string program, params string[] args) => Environment.UserName == "root"
        ? RunAsync("runuser", ["-u", "postgres", "--", program, .. args])
        : RunAsync(program, args);

    private static async Task RunAsync(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("Could not run " + program);
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): " +
                await output + await error);
        }
    }

    private static int FreePort()
    {
        // Outside the system's range for outgoing connections (32768-60999 on Linux): a port the system hands out
        // (port 0) can be taken by one of the other tests' many outgoing connections before it is bound.
        for (int attempt = 0; ; attempt++)
        {
            int port = Random.Shared.Next(20000, 32000);
            try
            {
                var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                probe.Stop();
                return port;
            }
            catch (System.Net.Sockets.SocketException) when (attempt < 200)
            {
            }
        }
    }
}

/// <summary>A test that stops and starts a PostgreSQL cluster of its own; skipped, with the reason, where none can be made.</summary>
public sealed class PrivatePostgresFactAttribute : FactAttribute
{
    public PrivatePostgresFactAttribute()
    {
        if (!PrivatePostgres.Wanted)
        {
            Skip = PrivatePostgres.Missing;
        }
    }
}
