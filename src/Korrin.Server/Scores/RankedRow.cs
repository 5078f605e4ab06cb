namespace Korrin.Server.Scores;

/// <summary>A board entry and its position in the order (score descending, user id ascending), 1 at the top.</summary>
internal readonly record struct RankedRow(BoardRow Row, long Position);
