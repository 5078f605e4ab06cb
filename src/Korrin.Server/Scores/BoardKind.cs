namespace Korrin.Server.Scores;

/// <summary>The three boards a reader can ask for.</summary>
internal enum BoardKind
{
    Global,
    Friends,
    Mixed,
}
