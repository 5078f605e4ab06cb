using System.Globalization;
using System.Text.Json.Nodes;
using Korrin.API.NET;
using Korrin.Server.Storage;
using Microsoft.AspNetCore.Diagnostics;

namespace Korrin.Server.Http;

/// <summary>The parts of the pipeline that keep every answer in the API format, faults included.</summary>
internal static class ApiPipeline
{
    /// <summary>The message of the answers given while the database cannot be reached (HTTP 503, NETWORK_ERROR).</summary>
    public const string Unavailable = "The server cannot reach its database for now; try again later.";

    /// <summary>How long each readiness probe (the database, the replica) may take before it counts as no answer.</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(800);

    public static async Task CatchErrorsAsync(HttpContext http, RequestDelegate next)
    {
        try
        {
            await next(http);
        }
        catch (ApiException e) when (!http.Response.HasStarted)
        {
            await Answer.WriteAsync(http, StatusCodes.Status200OK, null, e.Code, e.Message);
        }
        catch (RefusedException e) when (!http.Response.HasStarted)
        {
            (ERROR_STATUS code, string message) = Refusals.Answer(e.Reason);
            await Answer.WriteAsync(http, StatusCodes.Status200OK, null, code, message);
        }
        catch (BadHttpRequestException e) when (!http.Response.HasStarted)
        {
            string message = e.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? "The request body is over the size limit."
                : "The request could not be read.";
            await Answer.WriteAsync(http, e.StatusCode, null, ERROR_STATUS.FORM_ERROR, message);
        }
        catch (Exception e) when (!http.Response.HasStarted && !http.RequestAborted.IsCancellationRequested
                                  && http.RequestServices.GetService<DatabaseOutage>() is { } outage
                                  && outage.IsUnavailable(e))
        {
            // The database is away: nothing was done, the same call can succeed later. One log line per kind of
            // failure every few seconds, not a stack trace per call.
            outage.Failed(e, http.Request.Path.Value ?? "/");
            http.Response.Headers.RetryAfter = DatabaseOutage.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
            await Answer.WriteAsync(http, StatusCodes.Status503ServiceUnavailable, null, ERROR_STATUS.NETWORK_ERROR,
                Unavailable);
        }
        catch (Exception e) when (!http.Response.HasStarted && !http.RequestAborted.IsCancellationRequested)
        {
            http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Korrin.Server")
                .LogError(e, "Unhandled error on {Path}", http.Request.Path.Value);
            await Answer.WriteAsync(http, StatusCodes.Status500InternalServerError, null, ERROR_STATUS.UNKNOWN_ERROR,
                "Internal server error.");
        }
    }

    /// <summary>Bodiless HTTP faults (unknown path, wrong method) in the answer format, keeping their code.</summary>
    public static Task StatusAnswerAsync(StatusCodeContext context)
    {
        HttpContext http = context.HttpContext;
        int status = http.Response.StatusCode;
        if (Studio.ConsoleSetup.Owns(http.Request.Path))
        {
            // The console's own refusals (a form without its antiforgery token, a missing page) stay plain pages.
            http.Response.ContentType = "text/plain; charset=utf-8";
            return http.Response.WriteAsync("HTTP " + status.ToString(CultureInfo.InvariantCulture) + ".");
        }
        ERROR_STATUS code = status == StatusCodes.Status404NotFound ? ERROR_STATUS.PAGE_NOT_FOUND : ERROR_STATUS.FORM_ERROR;
        string message = status == StatusCodes.Status404NotFound
            ? "No such route."
            : "HTTP " + status.ToString(CultureInfo.InvariantCulture) + ".";
        return Answer.WriteAsync(http, status, null, code, message);
    }

    public static Task NotFound(HttpContext http) => Answer.WriteAsync(http, StatusCodes.Status404NotFound, null,
        ERROR_STATUS.PAGE_NOT_FOUND, "No such route.");

    /// <summary>Liveness: the process is up and answers (nothing else is checked).</summary>
    public static IResult Healthz() => Answer.Ok(new JsonObject { ["live"] = true });

    /// <summary>
    /// Readiness: the database answers and its schema is current (HTTP 503 otherwise, still in the answer
    /// format); a read replica's state is described but never makes the server unready. Each probe is bounded
    /// by <see cref="ProbeTimeout"/>, so the answer comes within a second whatever hangs. The answer names only
    /// the state; addresses and driver messages go to the log.
    /// </summary>
    public static async Task<IResult> ReadyzAsync(IReadinessStore store, HttpContext http, DatabaseOutage outage)
    {
        StoreReadiness readiness = await store.ReadinessAsync(ProbeTimeout, http.RequestAborted);
        if (readiness.Detail is { } detail)
        {
            outage.ProbeFailed(detail);
        }
        if (!readiness.Ready)
        {
            return Answer.Fail(ERROR_STATUS.UNKNOWN_ERROR, "Not ready: the database is " + readiness.Database + ".",
                StatusCodes.Status503ServiceUnavailable);
        }
        var data = new JsonObject { ["ready"] = true, ["database"] = readiness.Database };
        if (readiness.Replica is { } replica)
        {
            data["replica"] = replica;
        }
        return Answer.Ok(data);
    }

    /// <summary>
    /// The time comes from the injected TimeProvider and is written in the round-trip "O" format,
    /// in UTC with its offset.
    /// </summary>
    public static IResult Ping(TimeProvider time) => Answer.Ok(new JsonObject
    {
        ["name"] = "Korrin API server",
        ["now"] = time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture),
    });
}
