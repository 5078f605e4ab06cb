using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Korrin.Sdk.Tests.Support;

/// <summary>How the fault server answers.</summary>
public enum Fault
{
    /// <summary>Passes the request on to the real server and its answer back.</summary>
    None,

    /// <summary>Nothing listens on the port: connections are refused.</summary>
    Refused,

    /// <summary>Answers (from the real server) only after 5 seconds.</summary>
    Slow,

    /// <summary>Answers 200 with bytes that are not JSON.</summary>
    Garbage,

    /// <summary>Answers a proxy's HTML error page (502).</summary>
    HtmlErrorPage,

    /// <summary>Answers 200 with an empty body.</summary>
    EmptyBody,

    /// <summary>Announces a body and closes the connection half-way through it.</summary>
    ClosedHalfWay,

    /// <summary>Sends its headers at once and then the body 1 KB every 10 ms (4 MB announced: about 40 s in all).</summary>
    Trickle,
}

/// <summary>
/// A real HTTP server on loopback standing between the kit and our API server: it passes calls on, or breaks them
/// at the socket the way networks and proxies do.
/// </summary>
public sealed class FaultServer : IDisposable
{
    public static readonly TimeSpan SlowDelay = TimeSpan.FromSeconds(5);

    private static readonly HttpClient Forward = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly string _target;
    private readonly int _port;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private TcpListener? _listener;
    private Socket? _holder;
    private Fault _fault;
    private int _trickling;

    public FaultServer(string targetBaseUrl)
    {
        _target = targetBaseUrl.TrimEnd('/');
        _port = LoopbackServer.FreePort();
        Listen();
    }

    public string BaseUrl => $"http://127.0.0.1:{_port}";

    /// <summary>How many answers have begun to trickle.</summary>
    public int Trickling => Volatile.Read(ref _trickling);

    /// <summary>The paths of the calls whose answers began to trickle, in order.</summary>
    public IReadOnlyCollection<string> TrickledPaths => _trickledPaths;

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _trickledPaths = new();

    /// <summary>The fault of the calls from now on; <see cref="Fault.Refused"/> closes the port.</summary>
    public Fault Fault
    {
        get => _fault;
        set
        {
            lock (_gate)
            {
                _fault = value;
                if (value == Fault.Refused)
                {
                    _listener?.Stop();
                    _listener = null;
                    Hold();
                }
                else if (_listener is null)
                {
                    _holder?.Dispose();
                    _holder = null;
                    Listen();
                }
            }
        }
    }

    // While calls are refused the port stays bound but not listening (connections are refused, as from a stopped
    // server), so no other test's server takes it before this one comes back. A bind refused meanwhile (the closed
    // listener's connections still waiting out their close) leaves the port free, as a stopped server would.
    private void Hold()
    {
        var holder = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            holder.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, false);
            holder.Bind(new IPEndPoint(IPAddress.Loopback, _port));
            _holder = holder;
        }
        catch (SocketException)
        {
            holder.Dispose();
        }
    }

    private void Listen()
    {
        var listener = new TcpListener(IPAddress.Loopback, _port);
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        _listener = listener;
        _ = Task.Run(() => AcceptLoop(listener));
    }

    private async Task AcceptLoop(TcpListener listener)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var (path, contentType, body) = await ReadRequest(stream);
                var fault = _fault;
                switch (fault)
                {
                    case Fault.Garbage:
                        await Write(stream, 200, "application/json", Encoding.UTF8.GetBytes("\u0001\u00ffnot json at all {{"));
                        break;
                    case Fault.HtmlErrorPage:
                        await Write(stream, 502, "text/html",
                            Encoding.UTF8.GetBytes("<!DOCTYPE html><html><body><h1>502 Bad Gateway</h1></body></html>"));
                        break;
                    case Fault.EmptyBody:
                        await Write(stream, 200, "application/json", []);
                        break;
                    case Fault.ClosedHalfWay:
                        byte[] head = Encoding.ASCII.GetBytes(
                            "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 400\r\nConnection: close\r\n\r\n{\"status\":1,\"data\":{\"usern");
                        await stream.WriteAsync(head);
                        await stream.FlushAsync();
                        client.Client.Shutdown(SocketShutdown.Both);
                        break;
                    case Fault.Trickle:
                        _trickledPaths.Enqueue(path);
                        await Trickle(stream);
                        break;
                    default:
                        if (fault == Fault.Slow)
                            await Task.Delay(SlowDelay, _stop.Token);
                        using (var content = new ByteArrayContent(body))
                        {
                            if (contentType is not null)
                                content.Headers.TryAddWithoutValidation("Content-Type", contentType);
                            using var answer = await Forward.PostAsync(_target + path, content, _stop.Token);
                            await Write(stream, (int)answer.StatusCode, "application/json", await answer.Content.ReadAsByteArrayAsync());
                        }
                        break;
                }
            }
            catch (Exception)
            {
                // A client that went away (timed out) ends its exchange here.
            }
        }
    }

    private static async Task<(string Path, string? ContentType, byte[] Body)> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0)
                throw new IOException("The client closed the connection.");
            head.Add(one[0]);
        }
        string[] lines = Encoding.ASCII.GetString([.. head]).Split("\r\n");
        string path = lines[0].Split(' ')[1];
        int length = 0;
        string? contentType = null;
        foreach (string line in lines)
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                length = int.Parse(line[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            else if (line.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase))
                contentType = line[13..].Trim();
        }
        var body = new byte[length];
        int read = 0;
        while (read < length)
        {
            int n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0)
                throw new IOException("The client closed the connection.");
            read += n;
        }
        return (path, contentType, body);
    }

    // A body of spaces (valid JSON white space until the end never comes) sent slowly enough to stay alive.
    private async Task Trickle(NetworkStream stream)
    {
        const int total = 4 * 1024 * 1024;
        byte[] head = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {total}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(head, _stop.Token);
        await stream.FlushAsync(_stop.Token);
        Interlocked.Increment(ref _trickling);
        byte[] chunk = new byte[1024];
        Array.Fill(chunk, (byte)' ');
        for (int sent = 0; sent < total; sent += chunk.Length)
        {
            await stream.WriteAsync(chunk, _stop.Token);
            await stream.FlushAsync(_stop.Token);
            await Task.Delay(10, _stop.Token);
        }
    }

    private static async Task Write(NetworkStream stream, int status, string contentType, byte[] body)
    {
        string reason = status == 200 ? "OK" : status == 502 ? "Bad Gateway" : "Status";
        byte[] head = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(head);
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    public void Dispose()
    {
        _stop.Cancel();
        lock (_gate)
        {
            _listener?.Stop();
            _listener = null;
            _holder?.Dispose();
            _holder = null;
        }
    }
}
