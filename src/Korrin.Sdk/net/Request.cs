using Korrin.API.NET;
using Korrin.Libs.JSON;
using Korrin.Promises;
using Korrin.Tools.NET;

namespace Korrin.API;

/// <summary>The client of the API server: forms a call's address and common fields, posts it and judges the answer.</summary>
public static class Request
{
    private static SDKSettings? _settings;
    private static IRequestSession? _session;

    /// <summary>The settings record given to <see cref="Initialize"/>.</summary>
    public static SDKSettings? settings => _settings;

    /// <summary>The session given to <see cref="Initialize"/>.</summary>
    public static IRequestSession? session => _session;

    /// <summary>The device's language code; French systems answer "fr" (read from the locale variables unless set).</summary>
    public static Func<string> SystemLanguage { get; set; } = DefaultLanguage;

    /// <summary>Whether the SDK's singleton exists; installed by the SDK entry (none: the SDK is taken as absent).</summary>
    public static Func<bool>? SdkExists { get; set; }

    /// <summary>Starts the SDK's initialisation for a call that needs it; installed by the SDK entry.</summary>
    public static Func<IPromise>? InitSdk { get; set; }

    /// <summary>A fresh successful answer built from {"status":1,"data":{},"errors":[]}.</summary>
    public static APIResponse SuccessResponse => new(JsonValue.Parse("{\"status\":1,\"data\":{},\"errors\":[]}"));

    /// <summary>Stores the settings and the session every later call uses.</summary>
    public static void Initialize(SDKSettings settings, IRequestSession? session)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
        _session = session;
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
        if (!needSDKInitialized || SdkExists?.Invoke() == true)
        {
            Send(route, parameters, promise);
        }
        else if (InitSdk is { } init)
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
            started.Then(() => Send(route, parameters, promise), e => promise.TryReject(e));
        }
        else if (_settings is not null)
        {
            // Without an SDK entry installed, a client that was initialised directly may still call.
            Send(route, parameters, promise);
        }
        else
        {
            promise.Reject(new KorrinError(ERROR_STATUS.UNKNOWN_ERROR, "The SDK is not started: no server address to call."));
        }
        return promise;
    }

    /// <summary>The address of a route: server address, "/", the application segment ("api" when unset), then the route.</summary>
    public static string BuildUrl(string route)
    {
        string slug = string.IsNullOrEmpty(_settings?.AppSlug) ? "api" : _settings!.AppSlug!;
        return SDKSettings.PROD_SERVER_URL + "/" + slug + route;
    }

    /// <summary>A copy of the parameters with the common fields added in order, replacing the caller's fields of those names in place.</summary>
    public static JsonValue WithCommonFields(JsonValue? parameters)
    {
        var form = JsonValue.NewObject();
        if (parameters is not null && parameters.IsObject)
        {
            var keys = parameters.Keys;
            var values = parameters.Children;
            for (int i = 0; i < keys.Count; i++)
                form.Add(keys[i], values[i]);
        }
        form.Add("language", string.Equals(SystemLanguage(), "fr", StringComparison.OrdinalIgnoreCase) ? "fr" : "en");
        form.Add("device", "android");
        if (_settings is not null)
            form.Add("app_version", _settings.Version);
        var s = _session;
        if (s is not null)
        {
            form.Add("deviceId", s.DeviceId);
            form.Add("id", s.Id);
            form.Add("token", s.Token);
        }
        return form;
    }

    private static void Send(string route, JsonValue? parameters, Promise<APIResponse> promise)
    {
        if (SDKSettings.Offline)
        {
            promise.TryReject(new KorrinError(ERROR_STATUS.NETWORK_ERROR, "Offline: the game runs without an API server."));
            return;
        }
        if (SDKSettings.PROD_SERVER_URL is null)
        {
            promise.TryReject(new KorrinError(ERROR_STATUS.UNKNOWN_ERROR, "No server address: the kit's settings are not loaded."));
            return;
        }
        WebRequest.PostRequest(BuildUrl(route), WithCommonFields(parameters))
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

    private static string DefaultLanguage()
    {
        foreach (string name in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            string? v = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(v))
                return v.Length >= 2 ? v[..2] : v;
        }
        return "en";
    }
}
