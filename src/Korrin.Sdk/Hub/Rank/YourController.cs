using Carena.Engine.Scene;
using Korrin.Module.Rank;

namespace Korrin.Hub.Rank;

/// <summary>The player's own line under the board: shown with the player's entry, hidden when there is none.</summary>
/// <remarks>
/// A page that brings no own entry at all (the pages after the first) leaves the line as it is; an own entry at
/// position 0 (not ranked) hides it. The line starts hidden.
/// </remarks>
public sealed class YourController : Component
{
    /// <summary>The line (scene data).</summary>
    public RankLine? yourLine;

    /// <summary>Shows the answer's own entry, or hides the line when it is not ranked.</summary>
    public void Init(RankResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        if (yourLine is null)
            return;
        var mine = response.MyRank;
        if (mine is null)
            return;
        if (mine.position == 0)
        {
            yourLine.SceneObject.SetActive(false);
            return;
        }
        yourLine.SceneObject.SetActive(true);
        yourLine.Init(mine);
    }
}
