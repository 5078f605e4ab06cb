using Korrin.API.NET;
using Korrin.Server.Http;

namespace Korrin.Server.Limits;

/// <summary>
/// Guards the account routes: past the permits of the client's address the call answers ARE_YOU_A_BOT (HTTP
/// 200: the kit reads API errors from the answer body only). The address is the connection's, or the one a
/// configured proxy forwarded (Server:KnownProxies).
/// </summary>
internal sealed class AccountLimitFilter : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        HttpContext http = context.HttpContext;
        var limiter = http.RequestServices.GetRequiredService<IAccountLimiter>();
        string address = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (await limiter.TryTakeAsync(address, http.RequestAborted))
        {
            return await next(context);
        }
        http.RequestServices.GetRequiredService<ServerMetrics>().LimitRefusals.Add(1);
        return Answer.Fail(ERROR_STATUS.ARE_YOU_A_BOT, "Too many requests; try again later.");
    }
}
