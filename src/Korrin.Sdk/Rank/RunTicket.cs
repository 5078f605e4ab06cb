namespace Korrin.Module.Rank;

/// <summary>A ticket for a ranked session, as the server issued it.</summary>
/// <param name="Id">The run id the session's records name.</param>
/// <param name="Seed">The seed the session's world starts from.</param>
/// <param name="ExpiresMs">When the ticket stops being taken (milliseconds since 1970).</param>
public sealed record RunTicket(string Id, int Seed, long ExpiresMs);
