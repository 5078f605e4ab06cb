/*
 * Lays out the end-of-run canvas and hands its three changing texts to the UIManager.
 * BuildCanvases calls Build and keeps the returned canvas's scene object as EndCanvas. The figures
 * start as "0" and change only when something writes to RunScore, RunKills or RunTime.
 */
using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Builds the end-of-run screen: a title and the figures of the run that just ended.</summary>
internal static class EndScreen
{
    public static Canvas Build(World world, UIManager ui)
    {
        var canvas = UIFactory.CreateCanvas(world, "EndCanvas", sortingOrder: 20);
        var root = canvas.RectTransform;
        var top = new Vector2(0.5f, 1f);
        UIStyle.Label(root, "Title", "WRECKED!", UIStyle.Title, TextAlignment.Center, top, new Vector2(800f, 90f),
            new Vector2(0f, -48f), bold: true);
        var panel = UIStyle.QuietPanel(root, "RunFigures", top, new Vector2(560f, 64f), new Vector2(0f, -148f))
            .RectTransform;
        string[] names = ["Score", "Kills", "Time"];
        var values = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            // Pairs sit 186 apart around the panel's middle: x is -186, 0, 186. The first label is
            // therefore placed at -232 and its value at -142.
            float x = -186f + i * 186f;
            var label = UIStyle.Label(panel, names[i] + "Label", names[i].ToUpperInvariant(), UIStyle.Small,
                TextAlignment.Right, new Vector2(0.5f, 0.5f), new Vector2(80f, 40f), new Vector2(x - 46f, 0f),
                bold: true);
            label.Color = UIStyle.Muted;
            values[i] = UIStyle.Label(panel, names[i], "0", UIStyle.Hud, TextAlignment.Left, new Vector2(0.5f, 0.5f),
                new Vector2(90f, 40f), new Vector2(x + 44f, 0f), bold: true);
        }
        // These indexes follow the order of names, so reordering that array means reordering these
        // too.
        ui.RunScore = values[0];
        ui.RunKills = values[1];
        ui.RunTime = values[2];
        return canvas;
    }
}
