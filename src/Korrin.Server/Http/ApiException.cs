using Korrin.API.NET;

namespace Korrin.Server.Http;

/// <summary>An error of the HTTP layer (the app segment, the form, a field); the pipeline turns it into an error answer.</summary>
internal sealed class ApiException(ERROR_STATUS code, string message) : Exception(message)
{
    public ERROR_STATUS Code { get; } = code;
}
