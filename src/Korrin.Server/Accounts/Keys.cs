namespace Korrin.Server.Accounts;

/// <summary>The lookup form of a mail or slug: trimmed and lower-cased, so "A@B.c" and "a@b.c" are one account.</summary>
internal static class Keys
{
    public static string? Of(string? text) => text?.Trim().ToLowerInvariant();
}
