using Korrin.API.NET;

namespace Korrin.Server.Http;

/// <summary>An API error raised anywhere in a call; the pipeline turns it into an error answer.</summary>
internal sealed class ApiException(ERROR_STATUS code, string message) : Exception(message)
{
    public ERROR_STATUS Code { get; } = code;
}
