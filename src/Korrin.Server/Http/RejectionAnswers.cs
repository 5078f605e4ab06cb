using System.Buffers;
using System.Globalization;
using System.IO.Pipelines;
using System.Text;
using System.Text.Json;
using Korrin.API.NET;
using Microsoft.AspNetCore.Connections;

namespace Korrin.Server.Http;

/// <summary>
/// Gives the answer format to the requests the HTTP server refuses itself before any route runs (a request
/// line it cannot read, such as a path holding %00, headers over the limit): it answers those with an empty
/// body and closes the connection. A connection layer under the HTTP server finds such an answer in the bytes
/// written and adds the error body, so every answer carries {"status","data","errors"}.
/// </summary>
/// <remarks>
/// The route answers of this server always have a body, so the bytes of one flush that are exactly an answer head
/// with an error status, "Content-Length: 0" and "Connection: close" can only be a refusal of the HTTP server.
/// Only such a head is rewritten; everything else is handed on unchanged.
/// </remarks>
internal static class RejectionAnswers
{
    public static Func<ConnectionDelegate, ConnectionDelegate> Middleware => next => async connection =>
    {
        IDuplexPipe transport = connection.Transport;
        connection.Transport = new Duplex(transport.Input, new Writer(transport.Output));
        try
        {
            await next(connection);
        }
        finally
        {
            connection.Transport = transport;
        }
    };

    /// <summary>The answer head and body for a refused request's head, or null when the head is anything else.</summary>
    internal static byte[]? Rewrite(ReadOnlySpan<byte> written)
    {
        if (!written.EndsWith("\r\n\r\n"u8) || !IsErrorStatusLine(written))
        {
            return null;
        }
        string head = Encoding.ASCII.GetString(written[..^4]);
        string[] lines = head.Split("\r\n");
        bool emptyBody = false;
        bool closes = false;
        var kept = new List<string>(lines.Length + 1);
        foreach (string line in lines)
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                emptyBody = line["Content-Length:".Length..].Trim() == "0";
                continue;
            }
            if (line.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase))
            {
                return null;
            }
            closes |= line.StartsWith("Connection:", StringComparison.OrdinalIgnoreCase)
                && line["Connection:".Length..].Trim().Equals("close", StringComparison.OrdinalIgnoreCase);
            kept.Add(line);
        }
        if (!emptyBody || !closes)
        {
            return null;
        }
        int status = int.Parse(lines[0].AsSpan(9, 3), NumberStyles.None, CultureInfo.InvariantCulture);
        string reason = lines[0].Length > 13 ? lines[0][13..] : "";
        byte[] body = Body(status, reason);
        kept.Add("Content-Type: application/json; charset=utf-8");
        kept.Add("Content-Length: " + body.Length.ToString(CultureInfo.InvariantCulture));
        byte[] newHead = Encoding.ASCII.GetBytes(string.Join("\r\n", kept) + "\r\n\r\n");
        return [.. newHead, .. body];
    }

    private static bool IsErrorStatusLine(ReadOnlySpan<byte> written) =>
        written.Length >= 13 && written.StartsWith("HTTP/1.1 "u8) && written[9] is (byte)'4' or (byte)'5'
        && char.IsAsciiDigit((char)written[10]) && char.IsAsciiDigit((char)written[11]) && written[12] == (byte)' ';

    private static byte[] Body(int status, string reason)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("status", (int)KORRIN_STATUS.ERROR);
            json.WriteStartObject("data");
            json.WriteEndObject();
            json.WriteStartArray("errors");
            json.WriteStartObject();
            json.WriteNumber("code", (int)(status == 404 ? ERROR_STATUS.PAGE_NOT_FOUND : ERROR_STATUS.FORM_ERROR));
            json.WriteString("message", $"The request could not be read (HTTP {status} {reason}).".Replace(" ).", ").",
                StringComparison.Ordinal));
            json.WriteEndObject();
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;

        public PipeWriter Output { get; } = output;
    }

    /// <summary>
    /// Gathers the bytes of each flush and hands them on at the flush, rewritten when they are a refusal. The
    /// HTTP server writes on into memory it was given across several commits, so a flush's bytes cannot be
    /// judged by their first commit alone: all of them are gathered (one copy of a small answer).
    /// </summary>
    private sealed class Writer(PipeWriter inner) : PipeWriter
    {
        /// <summary>A gathering buffer that grew past this is let go after its flush, so idle connections stay small.</summary>
        private const int KeptCapacity = 64 * 1024;

        private ArrayBufferWriter<byte>? _gathered;

        private ArrayBufferWriter<byte> Gathered => _gathered ??= new ArrayBufferWriter<byte>(4096);

        public override Memory<byte> GetMemory(int sizeHint = 0) => Gathered.GetMemory(sizeHint);

        public override Span<byte> GetSpan(int sizeHint = 0) => Gathered.GetSpan(sizeHint);

        public override void Advance(int bytes) => Gathered.Advance(bytes);

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
        {
            Release();
            return inner.FlushAsync(cancellationToken);
        }

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override void Complete(Exception? exception = null)
        {
            Release();
            inner.Complete(exception);
        }

        public override async ValueTask CompleteAsync(Exception? exception = null)
        {
            Release();
            await inner.CompleteAsync(exception);
        }

        private void Release()
        {
            if (_gathered is not { WrittenCount: > 0 } gathered)
            {
                return;
            }
            ReadOnlySpan<byte> written = gathered.WrittenSpan;
            byte[]? rewritten = IsErrorStatusLine(written) ? Rewrite(written) : null;
            inner.Write(rewritten is null ? written : rewritten);
            if (gathered.Capacity > KeptCapacity)
            {
                _gathered = null;
            }
            else
            {
                gathered.ResetWrittenCount();
            }
        }
    }
}
