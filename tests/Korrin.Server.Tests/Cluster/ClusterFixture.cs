/*
 * Builds a cluster from the bottom up: PostgreSQL primary, replica, two server processes, then
 * nginx. The order is fixed, because the servers need the connection strings and the nginx
 * configuration needs the servers' ports. When a tool is missing outside CI, InitializeAsync
 * returns early and leaves Servers empty and Proxy null, which a test has to check before using
 * them. ServerProcess runs one server and can stop, kill and restart it on the same port.
 * DisposeAsync takes things down from the top, using the started flags to know which database
 * clusters to stop, and deletes the folders last.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Npgsql;

namespace Korrin.Server.Tests.Cluster;

/// <summary>
/// The run book on one machine: a private PostgreSQL 15 primary and its streaming replica (their own clusters in
/// a temporary folder, on free ports), two server processes (the built server program, run with dotnet) and
/// nginx on a loopback port in front of them, round robin. Everything started here is stopped at the end.
/// </summary>
public sealed class ClusterFixture : IAsyncLifetime
{
    /// <summary>
    /// Holds the data directories, logs, nginx files and PostgreSQL's Unix sockets. Socket paths
    /// have a small length limit, so the folder name has to stay short.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "korrin-cluster-" + Guid.NewGuid().ToString("N")[..12]);
    /// <summary>
    /// Each flag is set only after pg_ctl has reported its cluster as started, and DisposeAsync
    /// stops only flagged clusters.
    /// </summary>
    private bool _primaryStarted;
    private bool _replicaStarted;
    private Process? _nginx;

    public ServerProcess[] Servers { get; private set; } = [];

    /// <summary>A folder of the tests' own (builds of an upgrade), removed once the processes have stopped.</summary>
    public string Scratch { get; } = Path.Combine(Path.GetTempPath(), "korrin-cluster-scratch-" + Guid.NewGuid().ToString("N")[..12]);

    /// <summary>The proxy's base address.</summary>
    public Uri Proxy { get; private set; } = null!;

    /// <summary>
    /// Both connection strings are empty until StartPostgresAsync has run.
    /// </summary>
    public string PrimaryConnection { get; private set; } = "";

    public string ReplicaConnection { get; private set; } = "";

    public async Task InitializeAsync()
    {
        // A null reason means that the tools are there. In CI a missing tool is an error, so that
        // the cluster tests cannot drop out unnoticed; elsewhere the fixture stays empty.
        if (ClusterTools.Missing() is { } reason)
        {
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException("CI=true but the run book cannot be stood up: " + reason);
            }
            return;
        }
        Directory.CreateDirectory(_folder);
        // PostgreSQL refuses to run as root, so under root the folder has to belong to the
        // postgres user before initdb writes into it.
        if (ClusterTools.IsRoot)
        {
            await ClusterTools.RunAsync("chown", "postgres:postgres", _folder);
        }
        if (!OperatingSystem.IsWindows())
        {
            // Access for the owner only (0700). SetUnixFileMode is not supported on Windows, hence
            // the check.
            File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // Has to come before ServerEnvironment is called, which reads the two connection strings
        // set here.
        await StartPostgresAsync();
        string server = ServerProgram();
        Servers = [new ServerProcess(server, ClusterTools.FreePort(), ServerEnvironment(), Path.Combine(_folder, "app1.log")),
            new ServerProcess(server, ClusterTools.FreePort(), ServerEnvironment(), Path.Combine(_folder, "app2.log"))];
        // The first migrates the new database; the second then finds the schema current.
        await Servers[0].StartAsync();
        await Servers[1].StartAsync();
        await StartNginxAsync();
    }

    /// <summary>
    /// The replica is a base backup of the running primary, so the primary must be up first. The
    /// korrin database is created on the primary alone and reaches the replica by streaming.
    /// </summary>
    private async Task StartPostgresAsync()
    {
        int primary = ClusterTools.FreePort();
        int replica = ClusterTools.FreePort();
        string bin = ClusterTools.PostgresBin;
        // Trust authentication is why the connection strings carry no password. Skipping the sync
        // to disk saves time on data that is deleted at the end.
        await ClusterTools.AsPostgresAsync(Path.Combine(bin, "initdb"), "-D", Path.Combine(_folder, "data"), "-A", "trust",
            "-U", "postgres", "-E", "UTF8", "--no-sync");
        // wal_level and max_wal_senders let the base backup and the replica stream from this
        // cluster. With -w the call returns only once the server is up, so the base backup can
        // connect.
        await ClusterTools.AsPostgresAsync(Path.Combine(bin, "pg_ctl"), "-D", Path.Combine(_folder, "data"), "-l",
            Path.Combine(_folder, "primary.log"), "-w", "-o",
            $"-h 127.0.0.1 -p {primary} -k {_folder} -c max_connections=300 -c fsync=off -c wal_level=replica -c max_wal_senders=4",
            "start");
        _primaryStarted = true;
        // -R writes the standby signal and the primary's connection settings into the copy, which
        // makes it start as a replica. -X stream fetches the log written during the copy, so that
        // the copy is complete.
        await ClusterTools.AsPostgresAsync(Path.Combine(bin, "pg_basebackup"), "-h", "127.0.0.1", "-p",
            primary.ToString(CultureInfo.InvariantCulture), "-U", "postgres", "-D", Path.Combine(_folder, "replica"),
            "-R", "-X", "stream", "--no-sync");
        // hot_standby allows queries during replay. It needs max_connections to be no lower than
        // on the primary, so change the two values of 300 together. Both clusters can share the
        // socket folder because a socket's name contains its port.
        await ClusterTools.AsPostgresAsync(Path.Combine(bin, "pg_ctl"), "-D", Path.Combine(_folder, "replica"), "-l",
            Path.Combine(_folder, "replica.log"), "-w", "-o",
            $"-h 127.0.0.1 -p {replica} -k {_folder} -c max_connections=300 -c hot_standby=on -c fsync=off", "start");
        _replicaStarted = true;
        await using (var admin = NpgsqlDataSource.Create($"Host=127.0.0.1;Port={primary};Username=postgres;Database=postgres"))
        await using (NpgsqlCommand create = admin.CreateCommand("CREATE DATABASE korrin"))
        {
            await create.ExecuteNonQueryAsync();
        }
        // Two servers with up to 40 connections each stay well below the 300 allowed. The
        // replica's Timeout=3 limits a connection attempt to three seconds, so an unreachable
        // replica is given up quickly.
        PrimaryConnection = $"Host=127.0.0.1;Port={primary};Username=postgres;Database=korrin;Maximum Pool Size=40";
        ReplicaConnection = $"Host=127.0.0.1;Port={replica};Username=postgres;Database=korrin;Maximum Pool Size=40;Timeout=3";
        // Without this wait the servers could start before the korrin database exists on the
        // replica.
        await WaitForReplicaAsync();
    }

    private Dictionary<string, string> ServerEnvironment() => new()
    {
        ["ASPNETCORE_ENVIRONMENT"] = "Testing",
        ["Korrin__EncryptionKey"] = ServerFixture.Key,
        ["Korrin__IvLetters"] = ServerFixture.Letters,
        ["Korrin__PasswordIterations"] = "1000",
        ["RateLimits__AccountPermits"] = "1000000",
        ["Storage__Provider"] = "postgres",
        ["Storage__Postgres"] = PrimaryConnection,
        ["Storage__PostgresReplica"] = ReplicaConnection,
        ["Server__KnownProxies"] = "127.0.0.1",
        ["Logging__LogLevel__Default"] = "Warning",
    };

    /// <summary>
    /// Writes the configuration, has nginx test it, then starts nginx. "daemon off" keeps the
    /// master in the foreground, so _nginx is the process that DisposeAsync signals. The pid file,
    /// logs and temporary paths lie under the test's own folder. Two tries let a failed call move
    /// to the other server, but nginx does not repeat a POST it has already sent, as non_idempotent
    /// is not listed.
    /// </summary>
    private async Task StartNginxAsync()
    {
        int port = ClusterTools.FreePort();
        string root = Path.Combine(_folder, "nginx");
        Directory.CreateDirectory(root);
        var upstreams = new StringBuilder();
        foreach (ServerProcess server in Servers)
        {
            // One failed attempt takes a server out of the rotation for two seconds, after which
            // it is tried again.
            upstreams.Append(CultureInfo.InvariantCulture, $"        server 127.0.0.1:{server.Port} max_fails=1 fail_timeout=2s;\n");
        }
        // The run book's site (deploy/nginx-korrin.conf) on a loopback port, plain HTTP, round robin.
        string config = $$"""
            {{(ClusterTools.IsRoot ? "user root;" : "")}}
            daemon off;
            worker_processes 2;
            pid {{root}}/nginx.pid;
            error_log {{root}}/error.log warn;
            events { worker_connections 1024; }
            http {
                access_log off;
                client_body_temp_path {{root}}/body;
                proxy_temp_path {{root}}/proxy;
                fastcgi_temp_path {{root}}/fastcgi;
                uwsgi_temp_path {{root}}/uwsgi;
                scgi_temp_path {{root}}/scgi;
                upstream korrin {
                    zone korrin 64k;
            {{upstreams}}        keepalive 64;
                }
                server {
                    listen 127.0.0.1:{{port}};
                    client_max_body_size 1m;
                    location = /metrics { return 404; }
                    location / {
                        proxy_pass http://korrin;
                        proxy_http_version 1.1;
                        proxy_set_header Connection "";
                        proxy_set_header Host $host;
                        proxy_set_header X-Forwarded-For $remote_addr;
                        proxy_set_header X-Forwarded-Proto $scheme;
                        # Which process answered: lets the test tie each failed call to the process that died.
                        add_header X-Upstream $upstream_addr always;
                        proxy_next_upstream error timeout http_502 http_503;
                        proxy_next_upstream_tries 2;
                        proxy_connect_timeout 2s;
                        proxy_read_timeout 30s;
                    }
                }
            }
            """;
        string file = Path.Combine(root, "nginx.conf");
        await File.WriteAllTextAsync(file, config);
        string nginx = ClusterTools.Nginx!;
        // -e sets the error log for the time before the configuration is read, when nginx would
        // otherwise use its built-in path.
        await ClusterTools.RunAsync(nginx, "-t", "-q", "-p", root, "-c", file, "-e", Path.Combine(root, "error.log"));
        _nginx = Process.Start(new ProcessStartInfo(nginx)
        {
            ArgumentList = { "-p", root, "-c", file, "-e", Path.Combine(root, "error.log") },
            UseShellExecute = false,
        })!;
        await ClusterTools.WaitForPortAsync(port, _nginx, "nginx");
        // Set last, once the port wait is over.
        Proxy = new Uri($"http://127.0.0.1:{port}/");
    }

    /// <summary>The server program built beside this test (src/Korrin.Server/bin/{configuration}/{framework}).</summary>
    private static string ServerProgram()
    {
        // For a test running in bin/Release/FRAMEWORK/ the last folder gives the framework and its
        // parent gives "Release", so the server comes from the matching build. The trailing
        // separator is trimmed because GetFileName would return an empty string with it.
        string here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        string framework = Path.GetFileName(here);
        string configuration = Path.GetFileName(Path.GetDirectoryName(here)!);
        string dll = Path.Combine(DashboardTests.RepoRoot(), "src", "Korrin.Server", "bin", configuration, framework, "Korrin.Server.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException("The server program is not built", dll);
    }

    /// <summary>Waits until the replica has replayed everything the primary has logged so far (bounded).</summary>
    public Task WaitForReplicaAsync() => TestDatabase.WaitForReplicaAsync(PrimaryConnection, ReplicaConnection);

    /// <summary>
    /// Reads the primary, so replica lag has no effect. The table needs at least one row: MAX over
    /// none is null, which Convert.ToInt64 rejects with an exception.
    /// </summary>
    public async Task<long> SchemaVersionAsync()
    {
        await using var primary = NpgsqlDataSource.Create(PrimaryConnection);
        await using NpgsqlCommand command = primary.CreateCommand("SELECT MAX(version) FROM korrin_schema");
        return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// An unknown table gives false rather than an error. Names are compared as PostgreSQL stores
    /// them, which is lower case unless they were quoted when created.
    /// </summary>
    public async Task<bool> HasColumnAsync(string table, string column)
    {
        await using var primary = NpgsqlDataSource.Create(PrimaryConnection);
        await using NpgsqlCommand command = primary.CreateCommand(
            "SELECT EXISTS (SELECT 1 FROM information_schema.columns WHERE table_name = @t AND column_name = @c)");
        command.Parameters.AddWithValue("t", table);
        command.Parameters.AddWithValue("c", column);
        return await command.ExecuteScalarAsync() is true;
    }

    /// <summary>Pauses (true) or resumes (false) the private replica's replay: a real lag, as long as the test wants.</summary>
    public Task PauseReplicaAsync(bool pause) => TestDatabase.PauseReplicaAsync(PrimaryConnection, ReplicaConnection, pause);

    /// <summary>
    /// The servers go first, since they use both nginx and the databases. After a skipped setup the
    /// list is empty, the flags are false and the folders do not exist, so nothing is done.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (ServerProcess server in Servers)
        {
            server.Dispose();
        }
        if (_nginx is { HasExited: false })
        {
            // SIGTERM: nginx's master ends its workers and itself.
            await ClusterTools.RunAsync("kill", "-TERM", _nginx.Id.ToString(CultureInfo.InvariantCulture));
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await _nginx.WaitForExitAsync(timeout.Token);
        }
        _nginx?.Dispose();
        // Closes the test process's own idle connections before their servers go away.
        NpgsqlConnection.ClearAllPools();
        // The replica is stopped before the primary it streams from. Immediate mode skips the
        // shutdown checkpoint, which costs nothing here because the data is deleted next.
        foreach ((bool started, string cluster) in new[] { (_replicaStarted, "replica"), (_primaryStarted, "data") })
        {
            if (started)
            {
                await ClusterTools.AsPostgresAsync(Path.Combine(ClusterTools.PostgresBin, "pg_ctl"), "-D",
                    Path.Combine(_folder, cluster), "-m", "immediate", "-w", "stop");
            }
        }
        foreach (string folder in new[] { _folder, Scratch })
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}

/// <summary>One server process: the published program under dotnet, on a loopback port, killable with SIGKILL.</summary>
public sealed class ServerProcess(string program, int port, IReadOnlyDictionary<string, string> environment, string log) : IDisposable
{
    /// <summary>
    /// Null before the first start and again after StopAsync, Kill or Dispose; StartAsync then
    /// fills it with a new process.
    /// </summary>
    private Process? _process;

    /// <summary>The program the process runs; an upgrade starts it again on another.</summary>
    public string Program { get; private set; } = program;

    /// <summary>
    /// Stays the same over restarts, so the upstream entry in nginx's configuration keeps pointing
    /// at this server.
    /// </summary>
    public int Port { get; } = port;

    public Uri BaseAddress => new($"http://127.0.0.1:{Port}/");

    /// <summary>Starts the process (on <paramref name="upgrade"/> when given, else on its program) and waits until it is ready.</summary>
    public async Task StartAsync(string? upgrade = null)
    {
        // The upgrade is remembered: after StartAsync(newer), a later StartAsync() without an
        // argument runs the newer program again.
        Program = upgrade ?? Program;
        // ASP.NET Core takes the working directory as its default content root, so the program's
        // own folder is used and its settings files are found there.
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Program, "--urls", BaseAddress.ToString().TrimEnd('/') },
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(Program)!,
        };
        // Added to the environment inherited from the test process; a variable of the same name is
        // replaced.
        foreach ((string key, string value) in environment)
        {
            start.Environment[key] = value;
        }
        _process = Process.Start(start)!;
        // Appending keeps the output of earlier runs after a restart, and flushing each line lets
        // Tail read it at once. The handlers run on other threads, so they share a lock on the
        // writer. Null data marks the end of a stream and is not written.
        var writer = new StreamWriter(log, append: true) { AutoFlush = true };
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (writer) { writer.WriteLine(e.Data); } } };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (writer) { writer.WriteLine(e.Data); } } };
        _process.Exited += (_, _) => { lock (writer) { writer.Dispose(); } };
        // Enabled after the handlers are attached, so that an early exit still reaches the Exited
        // handler.
        _process.EnableRaisingEvents = true;
        // Both pipes have to be read all the time, or the server would block once one of them is
        // full.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        while (true)
        {
            // Checked before each request, so a server that crashes at start fails at once with
            // its exit code and log instead of after 60 seconds.
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"The server on port {Port} ended at start (exit code {_process.ExitCode}): {Tail()}");
            }
            try
            {
                using HttpResponseMessage ready = await http.GetAsync(new Uri(BaseAddress, "readyz"));
                // An error status means up but not ready, and a refused connection ends in the
                // empty catch as not listening yet. Both lead to another try after 50 ms.
                if (ready.IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"The server on port {Port} was not ready within 60 s: {Tail()}");
            }
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// Gives the end of the log for an error message. Text that ends in a newline splits into one
    /// extra empty piece, so the 20 pieces kept show 19 lines.
    /// </summary>
    private string Tail()
    {
        // Gives the output handlers time to write the last lines they received.
        Thread.Sleep(200);
        // Sharing for writing is needed because the log writer may still have the file open.
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return string.Join('\n', reader.ReadToEnd().Split('\n').TakeLast(20));
    }

    /// <summary>SIGTERM, as systemd stops a service: the server stops listening, finishes the calls in flight and ends.</summary>
    public async Task StopAsync()
    {
        // Uses the kill tool because Process.Kill sends SIGKILL on Unix, which would leave the
        // server no time to finish its calls.
        await ClusterTools.RunAsync("kill", "-TERM", _process!.Id.ToString(CultureInfo.InvariantCulture));
        // After 40 seconds the wait throws and _process stays set, so Dispose can still kill the
        // process.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(40));
        await _process.WaitForExitAsync(timeout.Token);
        _process.Dispose();
        _process = null;
    }

    /// <summary>SIGKILL: the process ends at once, whatever it was doing.</summary>
    public void Kill()
    {
        // Needs a started process. Waiting for the exit means that the server is gone when this
        // returns, so a test can restart it on the same port.
        _process!.Kill(entireProcessTree: false);
        _process.WaitForExit();
        _process.Dispose();
        _process = null;
    }

    /// <summary>
    /// Kills a process that is still running and does nothing when there is none, so it can be
    /// called after StopAsync or Kill and more than once.
    /// </summary>
    public void Dispose()
    {
        if (_process is { HasExited: false })
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process?.Dispose();
        _process = null;
    }
}
