namespace Korrin.Server.Accounts;

/// <summary>One stored account. Mail and password hash never leave the server except the owner's own mail.</summary>
internal sealed record UserRecord(
    long Id,
    string? Mail,
    string? Slug,
    string? PasswordHash,
    string? FirstName,
    string? LastName,
    string? Username,
    long? Gender,
    string? Birthdate,
    string? FacebookId,
    bool IsAnonymous,
    bool UpdatedUsername,
    string? DeviceId,
    string? Language);
