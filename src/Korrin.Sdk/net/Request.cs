using Korrin.API.NET;
using Korrin.Libs.JSON;
using Korrin.Promises;
using Korrin.Tools.NET;

namespace Korrin.API;

/// <summary>The client of the API server: forms a call's address and common fields, posts it and judges the answer.</summary>
/// <remarks>Its settings, session and hooks are those of the current world's kit.</remarks>
public static class Request
{
    /// <summary>The settings record given to <see cref="Initialize"/>.</summary>
    public static SDKSettings? settings => KorrinKit.Current.RequestSettings;

    /// <summary>The session given to <see cref="Initialize"/>.</summary>
    public static IRequestSession? session => KorrinKit.Current.Session;

    /// <summary>The device's language code; French systems answer "fr" (the kit's options say where it comes from).</summary>
    public static Func<string> SystemLanguage => KorrinKit.Current.Options.SystemLanguage;

    /// <summary>Whether the SDK's singleton exists (the kit's options; none: the SDK is taken as absent).</summary>
    public static Func<bool>? SdkExists => KorrinKit.Current.Options.SdkExists;

    /// <summary>Starts the SDK's initialisation for a call that needs it (the kit's options).</summary>
    public static Func<IPromise>? InitSdk => KorrinKit.Current.Options.InitSdk;

    /// <summary>A fresh successful answer built from {"status":1,"data":{},"errors":[]}.</summary>
    public static APIResponse SuccessResponse => new(JsonValue.Parse("{\"status\":1,\"data\":{},\"errors\":[]}"));

    /// <summary>Stores the settings and the session every later call uses.</summary>
    public static void Initialize(SDKSettings settings, IRequestSession? session)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var kit = KorrinKit.Current;
        kit.RequestSettings = settings;
        kit.Session = session;
    }

    /// <summary>Posts a route with its parameters and the common fields; resolves only on a successful answer.</summary>
    /// <remarks>
    /// An answer with another status rejects with its first error (a <see cref="KorrinError"/>); an answer that
    /// is not an object, or fails without errors, rejects with a plain error; transport failures pass through.
    /// The caller's parameters object is not changed: the common fields go into a copy.
    /// </remarks>
    public static IPromise<APIResponse> Post(string route, JsonValue? parameters, bool needSDKInitialized = true)
    {
        var promise = new Promise<APIResponse>();
        var kit = KorrinKit.Current;
        if (!needSDKInitialized || kit.Options.SdkExists?.Invoke() == true)
        {
            Send(kit, route, parameters, promise);
        }
        else if (kit.Options.InitSdk is { } init)
        {
            IPromise started;
            try
            {
                started = init();
            }
            catch (Exception e)
            {
                promise.Reject(e);
                return promise;
            }
            started.Then(() => Send(kit, route, parameters, promise), e => promise.TryReject(e));
        }
        else if (kit.RequestSettings is not null)
        {
            // Without an SDK entry installed, a client that was initialised directly may still call.
            Send(kit, route, parameters, promise);
        }
        else
        {
            promise.Reject(new KorrinError(ERROR_STATUS.UNKNOWN_ERROR, "The SDK is not started: no server address to call."));
        }
        return promise;
    }

    /// <summary>The address of a route: server address, "/", the application segment ("api" when unset), then the route.</summary>
    public static string BuildUrl(string route) => BuildUrl(KorrinKit.Current, route);

    private static string BuildUrl(KorrinKit kit, string route)
    {
        string? slug = kit.RequestSettings?.AppSlug;
        return kit.ServerUrl + "/" + (string.IsNullOrEmpty(slug) ? "api" : slug) + route;
    }

    /// <summary>A copy of the parameters with the common fields added in order, replacing the caller's fields of those names in place.</summary>
    public static JsonValue WithCommonFields(JsonValue? parameters) => WithCommonFields(KorrinKit.Current, parameters);

    private static JsonValue WithCommonFields(KorrinKit kit, JsonValue? parameters)
    {
        var form = JsonValue.NewObject();
        if (parameters is not null && parameters.IsObject)
        {
            var keys = parameters.Keys;
            var values = parameters.Children;
            for (int i = 0; i < keys.Count; i++)
                form.Add(keys[i], values[i]);
        }
        form.Add("language", string.Equals(kit.Options.SystemLanguage(), "fr", StringComparison.OrdinalIgnoreCase) ? "fr" : "en");
        form.Add("device", "android");
        if (kit.RequestSettings is not null)
            form.Add("app_version", kit.Options.Version());
        var s = kit.Session;
        if (s is not null)
        {
            form.Add("deviceId", s.DeviceId);
            form.Add("id", s.Id);
            form.Add("token", s.Token);
        }
        return form;
    }

    private static void Send(KorrinKit kit, string route, JsonValue? parameters, Promise<APIResponse> promise)
    {
        if (kit.Options.Offline)
        {
            promise.TryReject(new KorrinError(ERROR_STATUS.NETWORK_ERROR, "Offline: the game runs without an API server."));
            return;
        }
        if (kit.ServerUrl is null)
        {
            promise.TryReject(new KorrinError(ERROR_STATUS.UNKNOWN_ERROR, "No server address: the kit's settings are not loaded."));
            return;
        }
        WebRequest.PostRequest(kit, BuildUrl(kit, route), WithCommonFields(kit, parameters))
            .Then(json => Judge(json, promise), e => promise.TryReject(e));
    }

    private static void Judge(JsonValue json, Promise<APIResponse> promise)
    {
        if (!json.IsObject)
        {
            promise.TryReject(new InvalidDataException("The server's answer is not a JSON object."));
            return;
        }
        var response = new APIResponse(json);
        if (response.IsSuccess)
            promise.TryResolve(response);
        else if (response.Errors.Count > 0)
            promise.TryReject(response.Errors[0]);
        else
            promise.TryReject(new InvalidDataException("The server answered with a failure and no error."));
    }
}
