using System.Numerics;
using Carena.Engine.Input;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Builds the match HUD: the run's figures, the scoreboard, the kill announcement, the boost button and the stick.</summary>
/// <remarks>Only the boost button takes the pointer, so a drag anywhere else steers.</remarks>
internal static class HudScreen
{
    public const int RankLineCount = 10;
    private const float LineHeight = 26f;
    private const float BoardWidth = 300f;

    public static Canvas Build(World world, UIManager ui, Joystick? stick)
    {
        var canvas = UIFactory.CreateCanvas(world, "GameCanvas", sortingOrder: 10);
        var root = canvas.RectTransform;
        JoystickView.Build(root, canvas, stick);
        BuildFigures(root, ui);
        ui.BoostMarks = BoostMarks.Build(root);
        BuildBoard(root, ui);
        KillPanel.Build(root, ui);
        BuildBoost(root, ui);
        ScorePopups.Build(root, canvas);
        return canvas;
    }

    private static void BuildFigures(RectTransform root, UIManager ui)
    {
        var figures = UIStyle.QuietPanel(root, "Figures", new Vector2(0f, 1f), new Vector2(240f, 132f),
            new Vector2(16f, -16f));
        figures.Color = UIStyle.HudPanel;
        var panel = figures.RectTransform;
        string[] names = ["Score", "Kills", "Time"];
        string[] keys = ["hud.score", "hud.kills", "hud.time"];
        var values = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            float y = -12f - i * 38f;
            var label = UIStyle.Localized(panel, names[i] + "Label", keys[i], UIStyle.Small,
                TextAlignment.Left, new Vector2(0f, 1f), new Vector2(136f, 36f), new Vector2(16f, y), bold: true);
            label.Color = UIStyle.Muted;
            values[i] = UIStyle.Label(panel, names[i], i == 2 ? "00:00" : "0", UIStyle.Hud, TextAlignment.Right,
                new Vector2(1f, 1f), new Vector2(130f, 36f), new Vector2(-16f, y), bold: true);
        }
        ui.score = values[0];
        ui.kills = values[1];
        ui.time = values[2];
    }

    private static void BuildBoard(RectTransform root, UIManager ui)
    {
        var boardPanel = UIStyle.QuietPanel(root, "ScoreBoard", new Vector2(1f, 1f), new Vector2(BoardWidth, BoardHeight(0)),
            new Vector2(-16f, -16f));
        boardPanel.Color = UIStyle.HudPanel;
        var board = boardPanel.RectTransform;
        ui.ScoreBoardRect = board;
        var caption = UIStyle.Localized(board, "Caption", "hud.leaderboard", UIStyle.Small, TextAlignment.Left,
            new Vector2(0f, 1f), new Vector2(BoardWidth - 32f, 28f), new Vector2(16f, -8f), bold: true);
        caption.Color = UIStyle.Muted;
        ui.rankLines.Clear();
        for (int i = 0; i < RankLineCount; i++)
        {
            var line = Line(board, "Rank" + (i + 1), -40f - i * LineHeight);
            SetLineColor(line, ui.RankColor(i + 1));
            line.SetActive(false); // a line shows once a car holds its rank
            ui.rankLines.Add(line);
        }
        // The player's own line, pinned under a gap when the player is outside the ten, on the same accent band that
        // marks the player's rank line inside them.
        float myY = -40f - RankLineCount * LineHeight - 12f;
        var band = UIStyle.QuietImage(board, "MyLine", OwnBand, Sprite.Rounded(6f),
            new Vector2(0.5f, 1f), new Vector2(BoardWidth - 16f, LineHeight + 4f), new Vector2(0f, myY + 2f));
        var crown = UIStyle.Crown(band.RectTransform, "Crown", new Vector2(0f, 0.5f), new Vector2(20f, 16f),
            new Vector2(8f, -4f));
        crown.SceneObject.SetActive(false);
        LineTexts(band.RectTransform, 34f);
        ui.myLine = band.SceneObject;
        band.SceneObject.SetActive(false);
        ui.MyLineRect = band.RectTransform;
        FitBoard(ui, 0, pinned: false);
    }

    /// <summary>The accent at 25 % behind the player's line, in the ten or pinned below them.</summary>
    public static readonly Color OwnBand = UIStyle.Accent.WithAlpha(0.25f);

    // The board's height for a number of rank lines: caption, the lines, and the pinned own line under a gap.
    private static float BoardHeight(int lines, bool pinned = true) =>
        40f + lines * LineHeight + (pinned ? 12f + LineHeight : 0f) + 14f;

    /// <summary>Sizes the scoreboard to the rank lines in use and, when the player is outside them, the pinned own line
    /// under the last one.</summary>
    public static void FitBoard(UIManager ui, int lines, bool pinned)
    {
        lines = Math.Clamp(lines, 0, RankLineCount);
        if (ui.ScoreBoardRect is { } board)
            board.SizeDelta = new Vector2(BoardWidth, BoardHeight(lines, pinned));
        if (ui.MyLineRect is { } band)
            band.AnchoredPosition = new Vector2(0f, -40f - lines * LineHeight - 12f + 2f);
    }

    private static SceneObject Line(RectTransform board, string name, float y)
    {
        var line = UIFactory.CreateElement(board, name);
        line.Place(new Vector2(0.5f, 1f), new Vector2(BoardWidth - 16f, LineHeight), new Vector2(0f, y));
        // Behind the texts: lit on the line that holds the player's car.
        var own = UIStyle.QuietFill(line, UIManager.OwnHighlight, OwnBand, Sprite.Rounded(6f), -2f);
        own.SceneObject.SetActive(false);
        LineTexts(line, 10f);
        return line.SceneObject;
    }

    private static void LineTexts(RectTransform line, float nameLeft)
    {
        var n = UIFactory.CreateText(line, "Name", "", UIStyle.Body, TextAlignment.Left);
        n.RectTransform.SetAnchors(Vector2.Zero, new Vector2(1f, 1f));
        n.RectTransform.OffsetMin = new Vector2(nameLeft, 0f);
        n.RectTransform.OffsetMax = new Vector2(-80f, 0f);
        var s = UIFactory.CreateText(line, "Score", "", UIStyle.Body, TextAlignment.Right);
        s.Bold = true;
        s.RectTransform.SetAnchors(new Vector2(1f, 0f), new Vector2(1f, 1f));
        s.RectTransform.Pivot = new Vector2(1f, 0.5f);
        s.RectTransform.SizeDelta = new Vector2(76f, 0f);
        s.RectTransform.AnchoredPosition = new Vector2(-8f, 0f);
    }

    private static void SetLineColor(SceneObject line, Color color)
    {
        if (Tools.getChildWithName(line, "Name")?.GetComponent<Text>() is { } n)
            n.Color = color;
        if (Tools.getChildWithName(line, "Score")?.GetComponent<Text>() is { } s)
            s.Color = color;
    }

    private static void BuildBoost(RectTransform root, UIManager ui)
    {
        var back = UIFactory.CreateImage(root, "Boost", UIStyle.PanelSolid.WithAlpha(0.9f), Sprite.Circle);
        back.RectTransform.Place(new Vector2(1f, 0f), new Vector2(150f, 150f), new Vector2(-40f, 40f));
        var glow = UIStyle.QuietFill(back.RectTransform, "Glow", UIStyle.Accent.WithAlpha(0f),
            new Sprite(SpriteShape.Ring, Thickness: 0.12f), -14f);
        var fill = UIStyle.QuietFill(back.RectTransform, "Fill", UIStyle.Accent,
            new Sprite(SpriteShape.Ring, Thickness: 0.22f), 8f);
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = FillOrigin.Top;
        var label = UIFactory.CreateText(back.RectTransform, "Label", "", UIStyle.Body);
        label.Bold = true;
        label.RectTransform.Stretch(14f);
        Loc.Label(label, "hud.boost");
        var button = back.SceneObject.AddComponent<Button>();
        button.VirtualButtonName = "Jump";
        ui.BoostButtonImage = fill;

        // Lights up while a boost runs: the car sets "FadeIn" when it starts and "FadeOut" when it ends.
        var animator = glow.SceneObject.AddComponent<Animator>();
        animator.AddClip("FadeIn", new AnimationClip("FadeIn").FadeTo(0.9f, 0.15f, Ease.OutQuad));
        animator.AddClip("FadeOut", new AnimationClip("FadeOut").FadeTo(0f, 0.3f, Ease.OutQuad));
        ui.boostUI = animator;
    }
}
