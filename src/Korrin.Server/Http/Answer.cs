/*
 * Builds the JSON envelope shared by successes and errors and writes it to the response body. Ok
 * and Fail only capture their values in a result object; the writing happens when the framework
 * executes that result. ApiPipeline instead calls WriteAsync directly where it holds just an
 * HttpContext. Both ways end in the private WriteAsync, which borrows the current thread's JSON
 * writer and must give it back before its first await.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korrin.API.NET;

namespace Korrin.Server.Http;

/// <summary>
/// Writes the one answer shape every route uses: {"status":1|0,"data":{...},"errors":[{"code","message"}]}.
/// </summary>
internal static class Answer
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Answers are JSON for the kit, never HTML: non-ASCII text (names, emoji) is written as UTF-8.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>A writer per thread, reset onto each answer's body: the whole answer is written without awaiting.</summary>
    [ThreadStatic]
    private static Utf8JsonWriter? _writer;

    public static IResult Ok(JsonObject? data = null) => new AnswerResult(StatusCodes.Status200OK, data, null, null);

    public static IResult Ok(IAnswerData data) => new DataResult(data);

    /// <summary>
    /// The HTTP status defaults to 200, so a client must read the body's "status" and "errors" to
    /// notice a failure.
    /// </summary>
    public static IResult Fail(ERROR_STATUS code, string message, int httpStatus = StatusCodes.Status200OK) =>
        new AnswerResult(httpStatus, null, code, message);

    public static Task WriteAsync(HttpContext http, int httpStatus, JsonObject? data, ERROR_STATUS? code,
        string? message) => WriteAsync(http, httpStatus, data, null, code, message);

    /// <summary>
    /// At most one of data and written is given; with neither, "data" is an empty object. A null
    /// code means success and leaves "errors" empty.
    /// </summary>
    private static async Task WriteAsync(HttpContext http, int httpStatus, JsonObject? data, IAnswerData? written,
        ERROR_STATUS? code, string? message)
    {
        // Status and content type are set before the body, because headers can no longer change
        // once the response has started.
        http.Response.StatusCode = httpStatus;
        http.Response.ContentType = "application/json; charset=utf-8";
        // A thread-static field starts out null on each thread, so the writer is created on first
        // use there.
        Utf8JsonWriter writer = _writer ??= new Utf8JsonWriter(Stream.Null, WriterOptions);
        writer.Reset(http.Response.BodyWriter);
        try
        {
            writer.WriteStartObject();
            writer.WriteNumber("status", code is null ? (int)KORRIN_STATUS.SUCCESS : (int)KORRIN_STATUS.ERROR);
            writer.WritePropertyName("data");
            if (written is not null)
            {
                written.WriteTo(writer);
            }
            else if (data is null)
            {
                writer.WriteStartObject();
                writer.WriteEndObject();
            }
            else
            {
                data.WriteTo(writer);
            }
            writer.WriteStartArray("errors");
            if (code is not null)
            {
                writer.WriteStartObject();
                writer.WriteNumber("code", (int)code.Value);
                writer.WriteString("message", message ?? "");
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
            // Moves the writer's pending bytes into the response pipe; without it the reset below
            // would discard them.
            writer.Flush();
        }
        finally
        {
            // Drop the body's buffer writer and any half-written state, whatever happened.
            writer.Reset(Stream.Null);
        }
        // The method may resume on another thread after this await, so the borrowed writer must
        // not be touched from here on.
        await http.Response.BodyWriter.FlushAsync(http.RequestAborted);
    }

    private sealed class DataResult(IAnswerData data) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext) =>
            WriteAsync(httpContext, StatusCodes.Status200OK, null, data, null, null);
    }

    private sealed class AnswerResult(int httpStatus, JsonObject? data, ERROR_STATUS? code, string? message) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext) => WriteAsync(httpContext, httpStatus, data, code, message);
    }
}
