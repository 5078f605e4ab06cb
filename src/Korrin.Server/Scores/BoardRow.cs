namespace Korrin.Server.Scores;

/// <summary>One leaderboard line read from storage, with the name to show and the state the entry shows (null: a score
/// taken as sent, "unchecked").</summary>
internal sealed record BoardRow(long UserId, long Score, string? Username, string? FirstName, string? LastName,
    string? State = null);
