using System.Globalization;
using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;
using Korrin.Module.Language;

namespace Carena.Game;

/// <summary>The statistics screen from the menu: every statistic of the last run, the best run and all runs together.</summary>
internal sealed class StatsScreen : Component
{
    private static readonly string[] Rows =
        ["stats.score", "stats.kills", "stats.time_played", "stats.pellets", "stats.boosts", "stats.time_in_boost"];
    private readonly Text[,] _cells = new Text[6, 3];
    private Overlay _overlay = null!;

    public Button CloseButton { get; private set; } = null!;

    public bool IsOpen => _overlay.IsOpen;

    /// <summary>The shown value of a row (0 score ... 5 time in boost) and column (0 last, 1 best, 2 total).</summary>
    public string Cell(int row, int column) => _cells[row, column].Content;

    public static StatsScreen Build(World world)
    {
        var overlay = Overlay.Build(world, "StatsCanvas", 40, new Vector2(720f, 500f), "stats.title");
        var screen = overlay.SceneObject.AddComponent<StatsScreen>();
        screen._overlay = overlay;
        var window = overlay.Window;
        var corner = new Vector2(0f, 1f);
        string[] headers = ["Last", "Best", "Total"];
        for (int c = 0; c < 3; c++)
        {
            var h = UIStyle.Localized(window, headers[c].ToUpperInvariant() + "Header", "stats." + headers[c].ToLowerInvariant(), UIStyle.Small, TextAlignment.Center, corner,
                new Vector2(130f, 24f), new Vector2(300f + c * 135f, -86f), bold: true);
            h.Color = UIStyle.Accent;
        }
        for (int r = 0; r < Rows.Length; r++)
        {
            float y = -122f - r * 44f;
            var label = UIStyle.Localized(window, "Row" + r, Rows[r], UIStyle.Body, TextAlignment.Left, corner,
                new Vector2(260f, 34f), new Vector2(36f, y), bold: true);
            label.Color = UIStyle.Muted;
            for (int c = 0; c < 3; c++)
                screen._cells[r, c] = UIStyle.Label(window, "Cell" + r + c, "0", UIStyle.Hud, TextAlignment.Center, corner,
                    new Vector2(130f, 34f), new Vector2(300f + c * 135f, y), bold: true);
        }
        screen.CloseButton = UIStyle.MainButton(window, "Close", "common.close", UIStyle.Button, new Vector2(0.5f, 0f),
            new Vector2(240f, 60f), new Vector2(0f, 26f));
        screen.CloseButton.OnClick.AddListener(screen.Close);
        overlay.OnOpened.AddListener(screen.Fill);
        return screen;
    }

    public void Open() => _overlay.Open();

    public void Close() => _overlay.Close();

    private void Fill()
    {
        var save = SaveManager.Instance;
        var columns = (ReadOnlySpan<SessionStats>)[save.GetLastStats(), save.GetBestStats(), save.GetTotalStats()];
        for (int c = 0; c < 3; c++)
        {
            var s = columns[c];
            _cells[0, c].Content = N(s.score);
            _cells[1, c].Content = N(s.killed);
            _cells[2, c].Content = UIManager.timeFormat(s.timePlayed);
            _cells[3, c].Content = N(s.foodEaten);
            _cells[4, c].Content = N(s.nbOfBoost);
            _cells[5, c].Content = BoostTime(s.timeInBoost);
        }
    }

    private static string N(int v) => NumberText.Whole(v);

    /// <summary>Time in boost: a boost lasts half a second, so under a minute it shows tenths of seconds ("2.5 s"), where
    /// whole seconds would read 00:00 after a boost or two; from a minute on, minutes and seconds.</summary>
    public static string BoostTime(float seconds)
    {
        float t = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        // Steps of 1/60 s add up a hair short of the boost's length: round to the tenth, not down.
        return t < 59.95f ? NumberText.Fixed(MathF.Round(t, 1), 1) + " s" : UIManager.timeFormat(t + 0.05f);
    }
}
