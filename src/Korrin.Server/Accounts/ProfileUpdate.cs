namespace Korrin.Server.Accounts;

/// <summary>Profile fields to change; a null member is left as it is.</summary>
internal sealed record ProfileUpdate(string? FirstName, string? LastName, long? Gender, string? Birthdate);
