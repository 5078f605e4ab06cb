using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>The game's screens: menu, match HUD, end screen, shop and continue panel.</summary>
public sealed class UIManager : Component
{
    /// <summary>The match coordinator.</summary>
    public GameManager gameManager = null!;

    /// <summary>The leader's name at the last scoreboard refresh.</summary>
    public string previousFirstPlayer = "";

    /// <summary>The third-best score at the last scoreboard refresh.</summary>
    public int currentThirdPositionScore = 1000;

    /// <summary>The boost bar's animator.</summary>
    public Animator? boostUI;

    /// <summary>The camera shake while boosting.</summary>
    public ShakePreset boostPreset = new();

    /// <summary>The shop's car scroll view.</summary>
    public SnapScrollView? shopScrollView;

    /// <summary>Shows exactly the canvas of the current state.</summary>
    public void UpdateCanvases()
    {
        // TODO(FRONT): the screens.
    }

    /// <summary>Refreshes the scoreboard (only while playing).</summary>
    public void UpdateScoreBoard()
    {
        // TODO(FRONT): the scoreboard.
    }

    /// <summary>Refreshes the statistics screen.</summary>
    public void UpdateStats()
    {
        // TODO(FRONT): the statistics screen.
    }

    /// <summary>Fills the boost bar.</summary>
    public void setBoostPercentage(float p)
    {
        // TODO(FRONT): the boost bar.
    }

    /// <summary>Builds every screen in code and wires it to the match.</summary>
    public void BuildCanvases(World world)
    {
        // TODO(FRONT): build the screens.
    }
}
