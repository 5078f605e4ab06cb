using Korrin.API.NET;
using Korrin.Libs.JSON;
using Korrin.Module.Language;
using Korrin.Promises;
using Korrin.Tools.NET;

namespace Korrin.API;

/// <summary>The client of the API server: forms a call's address and common fields, posts it and judges the answer.</summary>
/// <remarks>Its settings and session are the current world's (its <see cref="RequestState"/>), its hooks the kit's options.</remarks>
public static class Request
{
    /// <summary>The settings record given to <see cref="Initialize"/>.</summary>
    public static SDKSettings? settings => RequestState.Current.Settings;

    /// <summary>The session given to <see cref="Initialize"/>.</summary>
    public static IRequestSession? session => RequestState.Current.Session;

    /// <summary>The device's language (the kit's options say where it comes from); <c>LanguageConverter</c> turns it into a code.</summary>
    public static Func<string> SystemLanguage => KorrinKit.Current.Options.SystemLanguage;

    /// <summary>Whether the SDK counts as started for a call that needs it: the kit options' test override, else <see cref="IsSdkPresent"/>.</summary>
    public static Func<bool> SdkExists => KorrinKit.Current.Options.SdkExists ?? IsSdkPresent;

    /// <summary>Starts the SDK for a call that needs it: the kit options' test override, else <see cref="SDK.Start"/> (the world's instance, made on its first start).</summary>
    public static Func<IPromise> InitSdk => KorrinKit.Current.Options.InitSdk ?? StartSdk;

    /// <summary>True once this client has been initialised: by the SDK's start, or directly (then it needs no SDK).</summary>
    /// <remarks>
    /// An SDK instance that exists but has not loaded its settings does not count: a start whose settings
    /// file could not be read would otherwise leave every later call without settings and session.
    /// </remarks>
    public static bool IsSdkPresent() => HasSettings(RequestState.Current);

    private static bool HasSettings(RequestState state) => state.Settings is not null;

    private static IPromise StartSdk()
    {
        var started = new Promise();
        SDK.Start().Then(_ => started.TryResolve(), e => started.TryReject(e));
        return started;
    }

    /// <summary>A fresh successful answer built from {"status":1,"data":{},"errors":[]}.</summary>
    public static APIResponse SuccessResponse => new(JsonValue.Parse("{\"status\":1,\"data\":{},\"errors\":[]}"));

    /// <summary>Stores the settings and the session every later call uses.</summary>
    public static void Initialize(SDKSettings settings, IRequestSession? session)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var state = RequestState.Current;
        state.Settings = settings;
        state.Session = session;
    }

    /// <summary>Posts a route with its parameters and the common fields; resolves only on a successful answer.</summary>
    /// <remarks>
    /// A call that needs the SDK starts it first when it is absent (the first call of a fresh installation so
    /// opens the anonymous account), and one made while the SDK's first start still waits for the server is
    /// sent once that start has settled, so it carries the new session; when the start fails, the call is not
    /// sent and rejects with the start's error. An answer with another status rejects with its first error (a
    /// <see cref="KorrinError"/>); an answer that is not an object, or fails without errors, rejects with a plain
    /// error; transport failures pass through. The caller's parameters object is not changed: the common fields
    /// go into a copy.
    /// </remarks>
    public static IPromise<APIResponse> Post(string route, JsonValue? parameters, bool needSDKInitialized = true) =>
        PostFrom(RequestState.Current, route, parameters, needSDKInitialized);

    private static IPromise<APIResponse> PostFrom(RequestState state, string route, JsonValue? parameters, bool needSDKInitialized)
    {
        var promise = new Promise<APIResponse>();
        if (!needSDKInitialized)
        {
            Send(state, route, parameters, promise);
            return promise;
        }
        var options = state.Kit.Options;
        if (options.SdkExists is { } exists ? exists() : HasSettings(state))
        {
            // The start's own calls went out before it was marked as waiting, so this never waits for itself.
            if (options.SdkExists is null && SDK.Find(state.Kit.World)?.Starting is { } starting)
                starting.Then(_ => Send(state, route, parameters, promise), e => promise.TryReject(e));
            else
                Send(state, route, parameters, promise);
            return promise;
        }
        IPromise started;
        try
        {
            started = (options.InitSdk ?? StartSdk)();
        }
        catch (Exception e)
        {
            promise.Reject(e);
            return promise;
        }
        started.Then(() => Send(state, route, parameters, promise), e => promise.TryReject(e));
        return promise;
    }

    /// <summary>The address of a route: server address, "/", the application segment ("api" when unset), then the route.</summary>
    public static string BuildUrl(string route) => BuildUrl(RequestState.Current, route);

    private static string BuildUrl(RequestState state, string route)
    {
        string? slug = state.Settings?.AppSlug;
        return state.ServerUrl + "/" + (string.IsNullOrEmpty(slug) ? "api" : slug) + route;
    }

    /// <summary>A copy of the parameters with the common fields added in order, replacing the caller's fields of those names in place.</summary>
    public static JsonValue WithCommonFields(JsonValue? parameters) => WithCommonFields(RequestState.Current, parameters);

    private static JsonValue WithCommonFields(RequestState state, JsonValue? parameters)
    {
        var form = JsonValue.NewObject();
        if (parameters is not null && parameters.IsObject)
        {
            var keys = parameters.Keys;
            var values = parameters.Children;
            for (int i = 0; i < keys.Count; i++)
                form.Add(keys[i], values[i]);
        }
        var options = state.Kit.Options;
        form.Add("language", LanguageConverter.ToServerCode(LanguageConverter.Parse(options.SystemLanguage())));
        form.Add("device", "android");
        if (state.Settings is not null)
            form.Add("app_version", options.Version());
        var s = state.Session;
        if (s is not null)
        {
            form.Add("deviceId", s.DeviceId);
            form.Add("id", s.Id);
            form.Add("token", s.Token);
        }
        return form;
    }

    private static void Send(RequestState state, string route, JsonValue? parameters, Promise<APIResponse> promise)
    {
        if (state.Kit.Options.Offline)
        {
            promise.TryReject(new KorrinError(ERROR_STATUS.NETWORK_ERROR, "Offline: the game runs without an API server."));
            return;
        }
        if (state.ServerUrl is null)
        {
            promise.TryReject(new KorrinError(ERROR_STATUS.UNKNOWN_ERROR, "No server address: the kit's settings are not loaded."));
            return;
        }
        WebRequest.PostRequest(state.Kit, BuildUrl(state, route), WithCommonFields(state, parameters))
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
