using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.Services;
using Carena.Engine.UI;
using Korrin.Module.Language;

namespace Carena.Game;

/// <summary>The game's one view controller: shows the screen of the game status, keeps the scoreboard and the HUD figures.</summary>
/// <remarks>The screens themselves are built in code by <see cref="BuildCanvases"/>; until then every member copes with missing parts.</remarks>
public sealed partial class UIManager : Component, ISceneCover
{
    private const int ShownRanks = 10;

    private readonly List<Player> _ranking = [];
    private int _shownScore = int.MinValue;
    private int _shownKills = int.MinValue;
    private int _shownSeconds = int.MinValue;
    private int _boardLines = -1;
    private bool _boardPinned;

    /// <summary>The name of a rank line's accent band, lit on the line that holds the player's car.</summary>
    internal const string OwnHighlight = "OwnHighlight";

    /// <summary>The player's rank at the last scoreboard refresh (1 first), or 0 before one.</summary>
    internal int OwnRank { get; private set; }

    /// <summary>The match coordinator, set by it before its first frame.</summary>
    public GameManager gameManager = null!;

    /// <summary>The menu screen.</summary>
    public SceneObject? MenuCanvas;

    /// <summary>The match HUD.</summary>
    public SceneObject? GameCanvas;

    /// <summary>The car catalogue screen.</summary>
    public SceneObject? ShopCanvas;

    /// <summary>The end-of-run screen.</summary>
    public SceneObject? EndCanvas;

    /// <summary>The boost button's charge ring; its fill amount shows the boost charge.</summary>
    public Image? BoostButtonImage;

    /// <summary>The kill announcement panel of the HUD.</summary>
    public SceneObject? killUI;

    /// <summary>The scoreboard's rank lines, in rank order.</summary>
    public List<SceneObject> rankLines = [];

    /// <summary>The line that always shows the player's own rank.</summary>
    public SceneObject? myLine;

    /// <summary>Rank colours: entry 1 first, 2 second, 3 every other rank (entry 0 unused).</summary>
    public List<Color> colors = [Color.White, UIStyle.Gold, UIStyle.Silver, UIStyle.White];

    /// <summary>The player's live kills in the HUD.</summary>
    public Text? kills;

    /// <summary>The player's live score in the HUD.</summary>
    public Text? score;

    /// <summary>The player's live time in the HUD.</summary>
    public Text? time;

    /// <summary>The catalogue's unlocked-cars count.</summary>
    public Text? skinsUnlockedText;

    /// <summary>The catalogue's unlocked-cars bar.</summary>
    public Image? skinsUnlockedBar;

    /// <summary>The catalogue's page view, one page per car.</summary>
    public SnapScrollView? shopScrollView;

    /// <summary>The new-cars marker on the menu's cars button.</summary>
    public SceneObject? shopNewMarker;

    /// <summary>Best kills in the menu's records panel.</summary>
    public Text? bestKills;

    /// <summary>Best score in the menu's records panel.</summary>
    public Text? bestScore;

    /// <summary>Best time in the menu's records panel.</summary>
    public Text? bestTime;

    /// <summary>Last run's kills in the menu's records panel.</summary>
    public Text? lastKills;

    /// <summary>Last run's score in the menu's records panel.</summary>
    public Text? lastScore;

    /// <summary>Last run's time in the menu's records panel.</summary>
    public Text? lastTime;

    /// <summary>Name of the car that led the scoreboard at the last update.</summary>
    public string previousFirstPlayer = "";

    /// <summary>Score of the third car at the last update (caps the starting score of new bots).</summary>
    public int currentThirdPositionScore = 1000;

    /// <summary>The boost glow's animator ("FadeIn" when a boost starts, "FadeOut" when it ends), or null.</summary>
    public Animator? boostUI;

    /// <summary>The camera shake while boosting.</summary>
    public ShakePreset boostPreset = new();

    // The scene's own coordinator; once it is destroyed, whichever the world holds (none while the scene is torn down).
    internal GameManager? Game => gameManager is { IsDestroyed: false } g ? g : GameManager.InstanceOrNull;

    /// <summary>Minutes and seconds of a time in seconds, each at least two digits: 75.9 gives "01:15".</summary>
    public static string timeFormat(float t)
    {
        int s = WholeSeconds(t);
        return $"{s / 60:00}:{s % 60:00}";
    }

    // Whole seconds of a time; negative, NaN and infinite times count as 0.
    internal static int WholeSeconds(float t) => float.IsFinite(t) && t > 0f ? (int)MathF.Min(t, int.MaxValue) : 0;

    /// <summary>True while the catalogue or the loading screen hides the arena entirely (both are opaque).</summary>
    public bool CoversScene => Game?.gameStatus == GameStatus.Shop || (Splash is { over: false } && !Splash.IsDestroyed);

    /// <summary>Shows exactly the screen of the current game status (none for Splash and Continue).</summary>
    public void UpdateCanvases()
    {
        var status = Game?.gameStatus ?? GameStatus.Splash;
        MenuCanvas?.SetActive(status == GameStatus.Menu);
        GameCanvas?.SetActive(status == GameStatus.Playing);
        ShopCanvas?.SetActive(status == GameStatus.Shop);
        EndCanvas?.SetActive(status == GameStatus.End);
        if (status == GameStatus.Playing && killUI is not null)
            killUI.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        // The continue offer belongs to the end of a run: any other state takes it away.
        if (status != GameStatus.End && ContinuePanel is { ActiveSelf: true } panel)
            panel.SetActive(false);
        if (status == GameStatus.Shop)
            ApplyPendingShopPage();
        if (status == GameStatus.Shop && shopScrollView is { } view && PageNumber is { } number)
            number.Content = NumberText.Whole(view.CurrentPage + 1) + " / " + NumberText.Whole(view.PageCount);
        if (status == GameStatus.Menu)
            RefreshCarouselLocks();
        ShowNameLabels(NameLabelsShown);
    }

    /// <summary>The world's name labels (and crowns) show only around a run: under the menu, the loading screen and the
    /// catalogue they are hidden, so no name runs through the menu's panels.</summary>
    internal bool NameLabelsShown => Game?.gameStatus is GameStatus.Playing or GameStatus.End or GameStatus.Continue;

    // Shows or hides the "UI" part (name and crown) of every car in the room.
    private void ShowNameLabels(bool shown)
    {
        if (Game?.roomManager is not { } room)
            return;
        foreach (var car in room.players.Values)
            ShowNameLabel(car, shown);
    }

    private static void ShowNameLabel(Player car, bool shown)
    {
        if (car.UI.Alive() && car.UI!.ActiveSelf != shown)
            car.UI.SetActive(shown);
    }

    // A car that joins the room while the menu is up comes without its label.
    private void OnCarAdded(Player car) => ShowNameLabel(car, NameLabelsShown);

    /// <summary>Rebuilds the scoreboard: the ten best cars, the player's own line and the HUD figures.</summary>
    public void UpdateScoreBoard()
    {
        var game = Game;
        if (game is null || game.gameStatus != GameStatus.Playing || game.player is not { } me)
            return;
        var room = game.roomManager;
        _ranking.Clear();
        foreach (var p in room.players.Values)
            _ranking.Add(p);
        _ranking.Sort(RankOrder.Instance);

        if (_ranking.Count >= 3)
            currentThirdPositionScore = _ranking[2].score;
        if (_ranking.Count >= 1)
        {
            var first = _ranking[0];
            if (first.name == me.name && !Achievement.checkAchievementKey(OneTimeAchievementKey.FirstPlace))
                Achievement.markAchivementKey(OneTimeAchievementKey.FirstPlace);
            if (first.name != previousFirstPlayer)
            {
                first.activateCrown(true);
                if (room.players.TryGetValue(previousFirstPlayer, out var previous))
                    previous.activateCrown(false);
                previousFirstPlayer = first.name;
            }
        }

        int own = -1;
        for (int i = 0; i < _ranking.Count; i++)
        {
            var car = _ranking[i];
            int nb = i + 1;
            if (i < rankLines.Count)
                updateLine(rankLines[i], nb, car);
            if (!car.isBot)
            {
                updateLine(myLine, nb, car);
                own = i;
            }
        }
        OwnRank = own + 1;
        // Lines below the last car stay empty rather than keep an old name, and the board shrinks to the lines in use.
        for (int i = _ranking.Count; i < rankLines.Count; i++)
            rankLines[i].SetActive(false);
        // Inside the ten the player's own rank line is lit; the pinned line below them is only for a player outside.
        bool inside = own >= 0 && own < rankLines.Count;
        for (int i = 0; i < rankLines.Count; i++)
            Tools.getChildWithName(rankLines[i], OwnHighlight)?.SetActive(inside && i == own);
        bool pinned = !inside && me.stats is not null;
        int used = Math.Min(_ranking.Count, rankLines.Count);
        if (used != _boardLines || pinned != _boardPinned)
        {
            _boardLines = used;
            _boardPinned = pinned;
            HudScreen.FitBoard(this, used, pinned);
        }

        myLine?.SetActive(pinned);
        if (me.stats is { } stats)
            ShowFigures(stats);
    }

    /// <summary>Writes one scoreboard line: "rank. name" and the score; the player's own line also gets its rank colour and crown.</summary>
    public void updateLine(SceneObject? line, int nb, Player p)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (line is null || (nb > ShownRanks && line != myLine))
            return;
        var nameText = Tools.getChildWithName(line, "Name")?.GetComponent<Text>();
        var scoreText = Tools.getChildWithName(line, "Score")?.GetComponent<Text>();
        if (line == myLine)
        {
            var c = RankColor(nb);
            if (Tools.getChildWithName(line, "Crown") is { } crown)
            {
                crown.SetActive(nb < 3);
                if (crown.GetComponent<Image>() is { } crownImage)
                    UIStyle.Tint(crownImage, c);
            }
            if (nameText is not null)
                nameText.Color = c;
            if (scoreText is not null)
                scoreText.Color = c;
        }
        else
            line.SetActive(true);
        if (nameText is not null)
            nameText.Content = NumberText.Whole(nb) + ". " + p.name;
        if (scoreText is not null)
            scoreText.Content = NumberText.Whole(p.score);
    }

    // The colour of a rank (1 first) from colors; white while the list is too short to hold the three.
    internal Color RankColor(int nb) => colors.Count > 3 ? colors[nb is 1 or 2 ? nb : 3] : Color.White;

    /// <summary>Fills the menu's records panel (best and last run) and the end screen's figures.</summary>
    public void UpdateStats()
    {
        var save = SaveManager.Instance;
        var best = save.GetBestStats();
        var last = save.GetLastStats();
        Write(bestKills, best.killed);
        Write(bestScore, best.score);
        WriteTime(bestTime, best.timePlayed);
        Write(lastKills, last.killed);
        Write(lastScore, last.score);
        WriteTime(lastTime, last.timePlayed);
        Write(RunKills, last.killed);
        Write(RunScore, last.score);
        WriteTime(RunTime, last.timePlayed);
    }

    /// <summary>Shows the boost charge on the boost button (0 empty, 1 full).</summary>
    public void setBoostPercentage(float p)
    {
        if (BoostButtonImage is not null)
            BoostButtonImage.FillAmount = p;
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => World.Services.Remove<ISceneCover>(this);

    /// <inheritdoc/>
    protected override void Start()
    {
        UpdateCanvases();
        UpdateStats(); // the records panel is right from the first menu on
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // Between scoreboard refreshes the HUD follows the run at once: a pellet shows the moment it is eaten.
        if (GameCanvas is not { ActiveSelf: true } || Game?.player?.stats is not { } stats)
            return;
        ShowFigures(stats);
    }

    private void ShowFigures(SessionStats stats)
    {
        if (stats.killed != _shownKills)
        {
            _shownKills = stats.killed;
            Write(kills, stats.killed);
        }
        if (stats.score != _shownScore)
        {
            _shownScore = stats.score;
            Write(score, stats.score);
        }
        int seconds = WholeSeconds(stats.timePlayed);
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            WriteTime(time, stats.timePlayed);
        }
    }

    private static void Write(Text? text, int value)
    {
        if (text is not null)
            text.Content = NumberText.Whole(value);
    }

    private static void WriteTime(Text? text, float seconds)
    {
        if (text is not null)
            text.Content = timeFormat(seconds);
    }

    // Higher score first; equal scores by name in ordinal (character code) order.
    private sealed class RankOrder : IComparer<Player>
    {
        public static readonly RankOrder Instance = new();

        public int Compare(Player? x, Player? y)
        {
            if (ReferenceEquals(x, y))
                return 0;
            if (x is null)
                return 1;
            if (y is null)
                return -1;
            int byScore = y.score.CompareTo(x.score);
            return byScore != 0 ? byScore : string.CompareOrdinal(x.name, y.name);
        }
    }
}
