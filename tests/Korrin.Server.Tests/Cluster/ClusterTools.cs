using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Korrin.Server.Tests.Cluster;

/// <summary>
/// The programs the run book needs on this machine (nginx, PostgreSQL 15's server programs, the postgres user)
/// and small helpers to run them: what is missing, a free loopback port, a command that must succeed.
/// </summary>
internal static class ClusterTools
{
    public const string PostgresBin = "/usr/lib/postgresql/15/bin";

    public static string? Nginx => new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);

    public static bool IsRoot => Environment.UserName == "root";

    /// <summary>Why the run book cannot be stood up here; null when it can.</summary>
    public static string? Missing()
    {
        if (OperatingSystem.IsWindows())
        {
            return "needs Linux (nginx and PostgreSQL run as local programs)";
        }
        var missing = new List<string>();
        if (Nginx is null)
        {
            missing.Add("nginx (Debian: apt-get install nginx)");
        }
        if (!File.Exists(Path.Combine(PostgresBin, "initdb")))
        {
            missing.Add($"PostgreSQL 15's server programs in {PostgresBin} (Debian: postgresql-15)");
        }
        if (!IsRoot && Environment.UserName != "postgres")
        {
            missing.Add("running as root or postgres (the private clusters run as the postgres user)");
        }
        return missing.Count == 0 ? null : "needs " + string.Join(", ", missing);
    }

    public static int FreePort()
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

    /// <summary>Runs a program to its end as the postgres user (through runuser when root); fails with its output.</summary>
    public static Task<string> AsPostgresAsync(string program, params string[] args) =>
        IsRoot ? RunAsync("runuser", ["-u", "postgres", "--", program, .. args]) : RunAsync(program, args);

    public static async Task<string> RunAsync(string program, params string[] args)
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
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await process.WaitForExitAsync(timeout.Token);
        string said = await output + await error;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {said}");
        }
        return said;
    }

    /// <summary>Waits until something listens on the loopback port (bounded, so a dead program fails the test).</summary>
    public static async Task WaitForPortAsync(int port, Process? process, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline && process is not { HasExited: true })
            {
                await Task.Delay(50);
            }
        }
        // Unreachable: the filter lets the last exception through.
    }
}

/// <summary>
/// A test of the run book on this machine: skipped, with the reason, where nginx or PostgreSQL's programs are
/// missing; under CI=true it runs (and fails when they are missing).
/// </summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        if (!string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
            && ClusterTools.Missing() is { } reason)
        {
            Skip = reason;
        }
    }
}
