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

    public static IResult Ok(JsonObject? data = null) => new AnswerResult(StatusCodes.Status200OK, data, null, null);

    public static IResult Fail(ERROR_STATUS code, string message, int httpStatus = StatusCodes.Status200OK) =>
        new AnswerResult(httpStatus, null, code, message);

    public static async Task WriteAsync(HttpContext http, int httpStatus, JsonObject? data, ERROR_STATUS? code,
        string? message)
    {
        http.Response.StatusCode = httpStatus;
        http.Response.ContentType = "application/json; charset=utf-8";
        using (var writer = new Utf8JsonWriter(http.Response.BodyWriter, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("status", code is null ? (int)KORRIN_STATUS.SUCCESS : (int)KORRIN_STATUS.ERROR);
            writer.WritePropertyName("data");
            if (data is null)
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
        }
        await http.Response.BodyWriter.FlushAsync(http.RequestAborted);
    }

    private sealed class AnswerResult(int httpStatus, JsonObject? data, ERROR_STATUS? code, string? message) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext) => WriteAsync(httpContext, httpStatus, data, code, message);
    }
}
