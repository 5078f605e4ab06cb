using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Korrin.Sdk.Tests.Support;

/// <summary>One request the loopback server received.</summary>
public sealed record ReceivedRequest(string Method, string Path, string? ContentType, byte[] Body)
{
    public string BodyText => System.Text.Encoding.UTF8.GetString(Body);
}

/// <summary>The answer the loopback server gives.</summary>
public sealed record Answer(int Status, byte[] Body, string ContentType = "application/json")
{
    public static Answer Json(string text, int status = 200) => new(status, System.Text.Encoding.UTF8.GetBytes(text));
}

/// <summary>A real HTTP server on 127.0.0.1 answering every request through a test's function.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Func<ReceivedRequest, Answer> _answer;
    private readonly Task _loop;

    public LoopbackServer(Func<ReceivedRequest, Answer> answer)
    {
        _answer = answer;
        // A port can pass the probe and still be refused to the listener (another test took it meanwhile, or its
        // last connections linger): another port is tried then.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                _listener = listener;
                BaseUrl = $"http://127.0.0.1:{port}";
                break;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                listener.Close();
            }
        }
        _loop = Task.Run(Loop);
    }

    public string BaseUrl { get; }

    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            try
            {
                using var body = new MemoryStream();
                await ctx.Request.InputStream.CopyToAsync(body);
                var req = new ReceivedRequest(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.ContentType, body.ToArray());
                Received.Enqueue(req);
                var a = _answer(req);
                ctx.Response.StatusCode = a.Status;
                ctx.Response.ContentType = a.ContentType;
                ctx.Response.ContentLength64 = a.Body.Length;
                await ctx.Response.OutputStream.WriteAsync(a.Body);
                ctx.Response.Close();
            }
            catch (Exception)
            {
                try { ctx.Response.Abort(); } catch (Exception) { }
            }
        }
    }

    internal static int FreePort()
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

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}

/// <summary>A handler that answers every request at once with a fixed status and body, counting the requests.</summary>
public sealed class CannedHandler(int status, byte[] body) : HttpMessageHandler
{
    public CannedHandler(string json, int status = 200) : this(status, System.Text.Encoding.UTF8.GetBytes(json))
    {
    }

    public int Count;

    public string? LastBody;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref Count);
        LastBody = request.Content is null ? null : await request.Content.ReadAsStringAsync(cancellationToken);
        return new HttpResponseMessage((HttpStatusCode)status) { Content = new ByteArrayContent(body), RequestMessage = request };
    }
}
