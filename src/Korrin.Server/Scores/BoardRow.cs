namespace Korrin.Server.Scores;

/// <summary>One leaderboard line read from storage, with the name to show.</summary>
internal sealed record BoardRow(long UserId, long Score, string? Username, string? FirstName, string? LastName);
