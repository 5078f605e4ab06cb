using System.Collections.Concurrent;

namespace Korrin.Sdk.Tests.Support;

/// <summary>A handler that sends every request over real sockets and remembers its path and form, to count and read calls.</summary>
public sealed class RecordingHandler() : DelegatingHandler(new SocketsHttpHandler())
{
    public ConcurrentQueue<(string Path, string Form)> Calls { get; } = new();

    /// <summary>The paths called, in order.</summary>
    public List<string> Paths => Calls.Select(c => c.Path).ToList();

    /// <summary>The forms sent to a route (the path's end), in order.</summary>
    public List<Dictionary<string, string>> FormsTo(string route) =>
        Calls.Where(c => c.Path.EndsWith(route, StringComparison.Ordinal)).Select(c => Parse(c.Form)).ToList();

    public static Dictionary<string, string> Parse(string form)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string pair in form.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            fields[Uri.UnescapeDataString(pair[..eq].Replace('+', ' '))] = Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
        }
        return fields;
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string form = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        Calls.Enqueue((request.RequestUri!.AbsolutePath, form));
        return await base.SendAsync(request, cancellationToken);
    }
}
