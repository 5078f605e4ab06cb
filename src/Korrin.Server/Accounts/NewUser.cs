namespace Korrin.Server.Accounts;

/// <summary>The fields of an account being created (or of an anonymous account being given credentials).</summary>
internal sealed record NewUser(
    string? Mail,
    string? Slug,
    string? PasswordHash,
    string? FirstName,
    string? LastName,
    string? FacebookId,
    bool IsAnonymous,
    string? DeviceId,
    string? Language);
