using System.Net;

namespace Korrin.Tools.NET;

/// <summary>One HTTP exchange run off the main thread; a routine polls <see cref="Done"/> across frames.</summary>
internal sealed class HttpTransfer
{
    private volatile bool _done;

    /// <summary>True once the exchange has ended, well or badly.</summary>
    public bool Done => _done;

    /// <summary>The answer's body, when one was read.</summary>
    public byte[]? Body { get; private set; }

    /// <summary>The error of a failed exchange (network, HTTP status, size, decoding), or null.</summary>
    public Exception? Error { get; private set; }

    /// <summary>A value made from the body off the main thread (a decoded image, an opened archive).</summary>
    public object? Product { get; set; }

    /// <summary>Sends a request, reads at most <paramref name="maxBytes"/> of the answer and marks the exchange done.</summary>
    /// <remarks>
    /// The client's timeout is one deadline for the whole exchange, the body included: a server that sends its
    /// headers and then trickles the body fails at the deadline instead of holding the exchange (and whatever
    /// waits on it) until the size limit is reached.
    /// </remarks>
    /// <param name="after">Work run on the body off the main thread; its exception fails the exchange.</param>
    public async Task RunAsync(HttpClient client, HttpRequestMessage request, long maxBytes, Action<HttpTransfer>? after = null)
    {
        TimeSpan limit = client.Timeout;
        using var deadline = limit == System.Threading.Timeout.InfiniteTimeSpan
            ? new CancellationTokenSource()
            : new CancellationTokenSource(limit);
        try
        {
            using (request)
            using (var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token)
                       .ConfigureAwait(false))
            {
                int status = (int)response.StatusCode;
                if (status == 503 && await TryLaterAsync(response, maxBytes, deadline.Token).ConfigureAwait(false) is { } later)
                {
                    Error = later;
                    return;
                }
                if (status >= 400)
                {
                    Error = new WebRequestException(
                        $"HTTP/{response.Version} {status} {response.ReasonPhrase ?? ((HttpStatusCode)status).ToString()}", status);
                    return;
                }
                if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
                {
                    Error = TooLarge(maxBytes);
                    return;
                }
                Body = await ReadBoundedAsync(response.Content, maxBytes, deadline.Token).ConfigureAwait(false);
                if (Body is null)
                {
                    Error = TooLarge(maxBytes);
                    return;
                }
            }
            after?.Invoke(this);
        }
        catch (OperationCanceledException e) when (deadline.IsCancellationRequested)
        {
            Error = new WebRequestException(
                $"The transfer did not end within the kit's Timeout of {limit.TotalSeconds:0.###} s and was stopped.", 0, e);
        }
        catch (Exception e)
        {
            Error = e is WebRequestException or Korrin.Libs.JSON.JsonParseException or Korrin.API.NET.KorrinError
                ? e
                : new WebRequestException(e.Message, 0, e);
        }
        finally
        {
            _done = true;
        }
    }

    /// <summary>Marks an exchange done with a result found without any transfer (a file on disk).</summary>
    public void Finish(object? product, Exception? error)
    {
        Product = product;
        Error = error;
        _done = true;
    }

    /// <summary>
    /// The server's "try later" (HTTP 503 with an answer in the API format, such as while its database is away)
    /// as the error of that answer, with the wait its Retry-After asks for; null for a 503 of something else.
    /// </summary>
    private static async Task<Korrin.API.NET.KorrinError?> TryLaterAsync(HttpResponseMessage response, long maxBytes,
        CancellationToken deadline)
    {
        try
        {
            byte[]? body = await ReadBoundedAsync(response.Content, maxBytes, deadline).ConfigureAwait(false);
            if (body is null)
                return null;
            var answer = Korrin.Libs.JSON.JsonValue.Parse(body);
            if (!answer.IsObject || !answer.Has("errors") || answer["errors"].Count == 0)
                return null;
            var retry = response.Headers.RetryAfter;
            TimeSpan? wait = retry?.Delta ?? (retry?.Date is { } date ? date - DateTimeOffset.UtcNow : null);
            return new Korrin.API.NET.KorrinError(answer["errors"][0]) { RetryAfter = wait };
        }
        catch (Exception e) when (e is Korrin.Libs.JSON.JsonParseException or IOException or HttpRequestException)
        {
            return null;
        }
    }

    private static WebRequestException TooLarge(long maxBytes) =>
        new($"The answer is larger than {maxBytes} bytes and was not read.");

    private static async Task<byte[]?> ReadBoundedAsync(HttpContent content, long maxBytes, CancellationToken deadline)
    {
        await using var stream = await content.ReadAsStreamAsync(deadline).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, deadline).ConfigureAwait(false);
            if (n == 0)
                return buffer.ToArray();
            if (buffer.Length + n > maxBytes)
                return null;
            buffer.Write(chunk, 0, n);
        }
    }
}
