namespace Korrin.Server.Storage;

/// <summary>A unique value (mail, slug, Facebook identity) is already taken.</summary>
internal sealed class DuplicateKeyException(string message, Exception inner) : Exception(message, inner);
