using Carena.Engine.Scene;
using Korrin.Module.Rank;

namespace Korrin.Hub.Rank;

/// <summary>The player's own line under the board: shown with the player's entry, hidden when there is none.</summary>
/// <remarks>
/// A board's first page without an own entry (a player with no score yet) hides the line; a later page without
/// one leaves it as it is; an own entry at position 0 (not ranked) hides it. The line starts hidden.
/// </remarks>
public sealed class YourController : Component
{
    /// <summary>The line (scene data).</summary>
    public RankLine? yourLine;

    /// <summary>Shows the answer's own entry, or hides the line when it is not ranked; a page without one leaves the line.</summary>
    public void Init(RankResponse response) => Init(response, firstPage: false);

    /// <summary>Shows the answer's own entry, or hides the line when it is not ranked or a first page brings none.</summary>
    /// <param name="response">A page of a board.</param>
    /// <param name="firstPage">True for a board's first page: without an own entry the player has none on the board.</param>
    public void Init(RankResponse response, bool firstPage)
    {
        ArgumentNullException.ThrowIfNull(response);
        if (yourLine is null)
            return;
        var mine = response.MyRank;
        if (mine is null && !firstPage)
            return;
        if (mine is null || mine.position == 0)
        {
            yourLine.SceneObject.SetActive(false);
            return;
        }
        yourLine.SceneObject.SetActive(true);
        yourLine.Init(mine);
    }
}
