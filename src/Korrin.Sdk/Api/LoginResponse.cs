using Carena.Engine.Scene;
using Korrin.Libs.JSON;

namespace Korrin.API.NET;

/// <summary>The answer of a login-type call: the API answer plus whether the account is new and whom it was merged from.</summary>
public sealed class LoginResponse : APIResponse
{
    /// <summary>Decodes the answer of a response again and reads "new_user" and "mergeFrom" from its data.</summary>
    public LoginResponse(APIResponse response) : base(Whole(response))
    {
        var data = Data;
        if (data is null)
            return;
        IsNewUser = data.Has("new_user") && data["new_user"].AsBool;
        MergeFrom = data.Has("mergeFrom") && !data["mergeFrom"].IsNullLike ? data["mergeFrom"].AsString : null;
    }

    /// <summary>The always-successful login answer used when no call was needed: not a new user, merged from none.</summary>
    /// <remarks>
    /// Built once per world: reading a JSON tree may add members to it, so worlds playing side by side never
    /// share one.
    /// </remarks>
    public static LoginResponse ValidResponse => World.Current.Services.GetOrAdd(static _ => new ValidHolder()).Response;

    /// <summary>True when the server created the account with this call.</summary>
    public bool IsNewUser { get; }

    /// <summary>The account this one was merged from, or null.</summary>
    public string? MergeFrom { get; }

    private static JsonValue Whole(APIResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        return response.JSON;
    }

    private sealed class ValidHolder
    {
        public LoginResponse Response { get; } =
            new(new APIResponse(JsonValue.Parse("{\"status\":1,\"data\":{},\"errors\":[]}")));
    }
}
