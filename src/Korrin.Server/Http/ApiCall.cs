using System.Globalization;
using System.Reflection;
using Korrin.API.NET;
using Korrin.Server.Accounts;
using Korrin.Server.Apps;
using Microsoft.AspNetCore.Http.Features;

namespace Korrin.Server.Http;

/// <summary>
/// One API call as a handler sees it: the selected app, the form fields and the caller's identity check.
/// Field errors name the field: a missing one answers UNGIVEN_X, a malformed one FORM_ERROR.
/// </summary>
internal sealed class ApiCall
{
    private readonly IFormCollection _form;
    private long? _userId;

    private ApiCall(HttpContext http, SeedApp app, IFormCollection form)
    {
        Http = http;
        App = app;
        _form = form;
    }

    public HttpContext Http { get; }

    public SeedApp App { get; }

    /// <summary>Binds the call for a minimal-API handler: resolves the app segment and reads the form.</summary>
    public static async ValueTask<ApiCall?> BindAsync(HttpContext http, ParameterInfo parameter)
    {
        _ = parameter;
        var apps = http.RequestServices.GetRequiredService<AppCatalog>();
        string slug = http.Request.RouteValues["appSlug"] as string ?? "";
        SeedApp app = apps.Find(slug)
            ?? throw new ApiException(ERROR_STATUS.X_NOT_FOUND, $"Application '{slug}' not found.");
        IFormCollection form = await ReadFormAsync(http);
        return new ApiCall(http, app, form);
    }

    private static async Task<IFormCollection> ReadFormAsync(HttpContext http)
    {
        if (http.Request.HasFormContentType)
        {
            try
            {
                return await http.Request.ReadFormAsync(http.RequestAborted);
            }
            catch (InvalidDataException e)
            {
                // Form limits (too many fields, a key or value over the limit).
                throw new ApiException(ERROR_STATUS.FORM_ERROR, "The form could not be read: " + e.Message);
            }
        }
        if (http.Request.ContentLength is null or 0 && http.Request.ContentType is null)
        {
            return FormCollection.Empty;
        }
        var bodyFeature = http.Features.Get<IHttpRequestBodyDetectionFeature>();
        if (bodyFeature is { CanHaveBody: false })
        {
            return FormCollection.Empty;
        }
        throw new ApiException(ERROR_STATUS.FORM_ERROR,
            "Requests are form posts (application/x-www-form-urlencoded).");
    }

    /// <summary>The field's text, or null when it is missing or empty (the kit never sends empty fields).</summary>
    public string? Optional(string name, int maxLength = 4096)
    {
        if (!_form.TryGetValue(name, out var values))
        {
            return null;
        }
        string? text = values.Count > 0 ? values[0] : null;
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        if (text.Length > maxLength)
        {
            throw new ApiException(ERROR_STATUS.FORM_ERROR,
                $"Field '{name}' is longer than {maxLength} characters.");
        }
        return text;
    }

    public string Required(string name, int maxLength = 4096) =>
        Optional(name, maxLength) ?? throw new ApiException(ERROR_STATUS.UNGIVEN_X, $"Field '{name}' is required.");

    public int? OptionalInt(string name, int min = int.MinValue, int max = int.MaxValue)
    {
        string? text = Optional(name, 32);
        if (text is null)
        {
            return null;
        }
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)
            || value < min || value > max)
        {
            throw new ApiException(ERROR_STATUS.FORM_ERROR,
                $"Field '{name}' must be a whole number from {min} to {max}.");
        }
        return value;
    }

    public int RequiredInt(string name, int min = int.MinValue, int max = int.MaxValue) =>
        OptionalInt(name, min, max)
        ?? throw new ApiException(ERROR_STATUS.UNGIVEN_X, $"Field '{name}' is required.");

    /// <summary>
    /// The caller's user id, checked against "id" and "token": LOGGING_NEEDS without them, WRONG_TOKEN when
    /// they do not match.
    /// </summary>
    public async Task<long> RequireUserAsync()
    {
        return await OptionalUserAsync()
            ?? throw new ApiException(ERROR_STATUS.LOGGING_NEEDS, "This call needs a logged-in user.");
    }

    /// <summary>The caller's user id when "id" and "token" are given (and match); null when both are absent.</summary>
    public async Task<long?> OptionalUserAsync()
    {
        if (_userId is not null)
        {
            return _userId;
        }
        string? idText = Optional("id", 32);
        string? token = Optional("token", 256);
        if (idText is null && token is null)
        {
            return null;
        }
        if (idText is null || token is null)
        {
            throw new ApiException(ERROR_STATUS.LOGGING_NEEDS, "This call needs both 'id' and 'token'.");
        }
        var tokens = Http.RequestServices.GetRequiredService<TokenService>();
        if (!long.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out long id)
            || !await tokens.CheckAsync(id, token))
        {
            throw new ApiException(ERROR_STATUS.WRONG_TOKEN, "The session token does not match the user.");
        }
        if (await Http.RequestServices.GetRequiredService<Studio.PlayerBars>().IsBarredAsync(id, Studio.PlayerBars.Account))
        {
            throw new RefusedException(Refusal.AccountBarred);
        }
        _userId = id;
        return id;
    }
}
