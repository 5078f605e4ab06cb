using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Builds the end-of-run screen: a title, who knocked the player out, the figures of the run that just ended,
/// the coins its score earned ("+N coins", once the server has taken it), and the cars it unlocked.</summary>
internal static class EndScreen
{
    /// <summary>The veil over the arena while the summary shows.</summary>
    public static readonly Color SummaryDim = Color.Black.WithAlpha(0.35f);

    public static Canvas Build(World world, UIManager ui)
    {
        var canvas = UIFactory.CreateCanvas(world, "EndCanvas", sortingOrder: 20);
        var root = canvas.RectTransform;
        var top = new Vector2(0.5f, 1f);
        // The arena dims behind the summary, so its texts read at a glance over the cars and their names.
        UIStyle.QuietFill(root, "Dim", SummaryDim, null);
        UIStyle.Localized(root, "Title", "end.title", UIStyle.Title, TextAlignment.Center, top, new Vector2(800f, 90f),
            new Vector2(0f, -48f), bold: true);
        var knocked = UIStyle.Label(root, "KnockedBy", "", UIStyle.Hud, TextAlignment.Center, top, new Vector2(800f, 34f),
            new Vector2(0f, -132f), bold: true);
        knocked.Color = UIStyle.Accent;
        ui.KnockedBy = knocked;
        var figures = UIStyle.QuietPanel(root, "RunFigures", top, new Vector2(640f, 64f), new Vector2(0f, -174f));
        figures.Color = UIStyle.PanelSolid; // opaque: no name or pellet shows through the figures
        var panel = figures.RectTransform;
        string[] names = ["Score", "Kills", "Time"];
        string[] keys = ["end.score", "end.kills", "end.time"];
        var values = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            float x = -200f + i * 200f;
            var label = UIStyle.Localized(panel, names[i] + "Label", keys[i], UIStyle.Small,
                TextAlignment.Right, new Vector2(0.5f, 0.5f), new Vector2(124f, 40f), new Vector2(x - 68f, 0f),
                bold: true);
            label.Color = UIStyle.Muted;
            values[i] = UIStyle.Label(panel, names[i], "0", UIStyle.Hud, TextAlignment.Left, new Vector2(0.5f, 0.5f),
                new Vector2(90f, 40f), new Vector2(x + 44f, 0f), bold: true);
        }
        var best = UIStyle.Localized(root, "NewBest", "end.new_best", UIStyle.Hud, TextAlignment.Center, top,
            new Vector2(640f, 34f), new Vector2(0f, -248f), bold: true);
        best.Color = UIStyle.Accent;
        best.SceneObject.SetActive(false);
        ui.NewBest = best;
        ui.RunScore = values[0];
        ui.RunKills = values[1];
        ui.RunTime = values[2];
        // What the run's score earned, once the server has taken it.
        var coins = UIStyle.Label(root, "CoinsEarned", "", UIStyle.Hud, TextAlignment.Center, top, new Vector2(640f, 34f),
            new Vector2(0f, -250f), bold: true);
        coins.Color = UIStyle.Gold;
        ui.CoinsEarnedText = coins;
        var unlocked = UIStyle.Label(root, "NewCar", "", UIStyle.Body, TextAlignment.Center, new Vector2(0.5f, 0f),
            new Vector2(800f, 30f), new Vector2(0f, 60f), bold: true);
        unlocked.Color = UIStyle.Accent;
        ui.NewCarNotice = unlocked;
        return canvas;
    }
}
