using Carena.Engine.UI;

namespace Korrin.Hub.Rank;

/// <summary>A podium place: a board line with a complement text that the board does not fill.</summary>
public class PodiumElement : RankLine
{
    /// <summary>A further text of the place (scene data; not filled).</summary>
    public Text? Complement;
}
