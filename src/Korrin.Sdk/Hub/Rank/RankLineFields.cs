using Carena.Engine.UI;

namespace Korrin.Hub.Rank;

/// <summary>The parts of a board line: the picture, the name, the score and the position.</summary>
public sealed class RankLineFields
{
    /// <summary>The player's picture (not changed by the line).</summary>
    public Image? Profile;

    /// <summary>The player's name.</summary>
    public Text? UserName;

    /// <summary>The score.</summary>
    public Text? Score;

    /// <summary>The position.</summary>
    public Text? Position;
}
