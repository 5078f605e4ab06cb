using Carena.Engine.Input;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.Services;
using Carena.Engine.UI;

namespace Carena.Game;

public sealed partial class UIManager
{
    /// <summary>The menu's Play button.</summary>
    public Button? PlayButton { get; internal set; }

    /// <summary>The menu's button to the car catalogue.</summary>
    public Button? ShopButton { get; internal set; }

    /// <summary>The catalogue's Back button.</summary>
    public Button? BackButton { get; internal set; }

    /// <summary>The continue offer's accept button.</summary>
    public Button? AcceptButton { get; internal set; }

    /// <summary>The continue offer's decline button.</summary>
    public Button? DeclineButton { get; internal set; }

    /// <summary>The continue offer panel (the continue manager's panel).</summary>
    public SceneObject? ContinuePanel { get; internal set; }

    /// <summary>The engine's pause panel.</summary>
    public PausePanel? Pause { get; private set; }

    /// <summary>The menu's settings cog.</summary>
    public Button? SettingsButton { get; internal set; }

    /// <summary>The menu's button to the statistics screen.</summary>
    public Button? StatsButton { get; internal set; }

    /// <summary>The menu's leaderboard button (opens the kit's hub).</summary>
    public Button? LeaderboardButton { get; internal set; }

    /// <summary>The menu's buttons that turn the carousel.</summary>
    public Button? TurnLeftButton { get; internal set; }

    /// <summary>The menu's buttons that turn the carousel.</summary>
    public Button? TurnRightButton { get; internal set; }

    /// <summary>The catalogue's arrow buttons.</summary>
    public Button? PreviousPageButton { get; internal set; }

    /// <summary>The catalogue's arrow buttons.</summary>
    public Button? NextPageButton { get; internal set; }

    /// <summary>The loading screen.</summary>
    public SplashScreenManager? Splash { get; private set; }

    /// <summary>True while the first run's tutorial is showing.</summary>
    public bool IsTutorialOpen => Tutorial is { IsOpen: true };

    /// <summary>The tutorial's Skip button.</summary>
    public Button? TutorialSkipButton => Tutorial?.SkipButton;

    /// <summary>The way into the kit's hub (its leaderboards, the maker's other games, the profile).</summary>
    public HubOpening? Hub { get; private set; }

    internal SettingsPanel? Settings { get; private set; }

    internal StatsScreen? Stats { get; private set; }

    internal QuitDialog? Quit { get; private set; }

    internal TutorialOverlay? Tutorial { get; private set; }

    internal SaveWarning? SaveWarning { get; private set; }

    internal Text? KillName { get; set; }

    internal Animator? KillAnimator { get; set; }

    internal Text? RunScore { get; set; }

    internal Text? RunKills { get; set; }

    internal Text? RunTime { get; set; }

    internal Text? KnockedBy { get; set; }

    internal Text? NewBest { get; set; }

    /// <summary>The end screen's "NEW BEST" line shows (the run just ended beat the best score).</summary>
    internal void ShowNewBest(bool shown) => NewBest?.SceneObject.SetActive(shown);

    internal Text? NewCarNotice { get; set; }

    /// <summary>The HUD's marks of the run's boosts.</summary>
    internal BoostMarks? BoostMarks { get; set; }

    /// <summary>The end screen's "+N coins" line (empty until the server has taken the run's score).</summary>
    internal Text? CoinsEarnedText { get; set; }

    internal Text? PageNumber { get; set; }

    internal RectTransform? ScoreBoardRect { get; set; }

    internal RectTransform? MyLineRect { get; set; }

    internal long KeysUsedFrame { get; set; } = -1;

    private readonly List<string> _unlockedThisRun = [];

    /// <summary>The first run shows the tutorial (tests of other rules switch it off).</summary>
    internal bool TutorialEnabled { get; set; } = true;

    /// <summary>Builds every screen in code (loading, menu, HUD, catalogue, end screen, continue offer, panels, pause) and
    /// wires them to the match.</summary>
    /// <remarks>Call once, after the managers exist; the screens start hidden and show as the game status says, under the
    /// loading screen.</remarks>
    public void BuildCanvases(World world, MatchContent? content = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (MenuCanvas is not null)
            return;
        // Look the managers up in this world: while the scene is being built, a static instance may still be an
        // earlier world's.
        var game = gameManager is { IsDestroyed: false } g && g.World == world ? g : world.FindObjectOfType<GameManager>();
        var shop = game?.shopManager;
        // The texts' table first: every screen below shows its words through it.
        Loc.Start(world);
        UIFactory.CreateEventSystem(world);

        var stick = game?.joystick;
        if (stick is not null && stick.GetComponent<JoystickDriver>() is null)
            stick.SceneObject.AddComponent<JoystickDriver>();

        GameCanvas = HudScreen.Build(world, this, stick).SceneObject;
        MenuCanvas = MenuScreen.Build(world, this, shop).SceneObject;
        ShopCanvas = ShopScreen.Build(world, this, shop).SceneObject;
        EndCanvas = EndScreen.Build(world, this).SceneObject;
        ContinueOverlay.Build(world, this, world.FindObjectOfType<ContinueManager>());
        foreach (var screen in (ReadOnlySpan<SceneObject?>)[GameCanvas, MenuCanvas, ShopCanvas, EndCanvas, ContinuePanel])
            if (screen is not null)
                FadeIn.AddTo(screen);

        Settings = SettingsPanel.Build(world, content?.WebsiteUrl ?? "");
        Stats = StatsScreen.Build(world);
        Quit = QuitDialog.Build(world);
        Tutorial = TutorialOverlay.Build(world);
        SaveWarning = SaveWarning.Build(world);

        var notifier = world.FindObjectOfType<KillNotifier>();
        if (notifier is not null && KillAnimator is { } animator)
        {
            notifier.animator = animator;
            notifier.nameText = KillName;
            animator.AnimationEnded += _ => notifier.AnimationDidEnd();
        }
        if (game is not null)
        {
            game.CarKilled += OnCarKilled;
            game.CarAdded += OnCarAdded;
        }

        Hub = SceneObject.AddComponent<HubOpening>();
        SceneObject.AddComponent<ScreenKeys>().Ui = this;
        world.Services.Set<ISceneCover>(this);
        Pause = new SceneObject(world, "Pause").AddComponent<PausePanel>();
        Pause.AddAction("EndRun", "END RUN", () => Game?.EndRun(), "pause.end_run");
        Pause.CanPause = () => Game is { gameStatus: GameStatus.Playing } && Tutorial is not { IsOpen: true } &&
                               KeysUsedFrame != Time.FrameCount;
        Splash = LoadingScreen.Build(world, content?.LoadingSteps ?? []);
        UpdateCanvases();
    }

    // Remembers who knocked the player out, for the end screen.
    private void OnCarKilled(Player? killer, Player victim)
    {
        if (victim.isBot || KnockedBy is null)
            return;
        if (killer is null)
            Loc.Set(KnockedBy, "end.knocked_out");
        else
            Loc.Set(KnockedBy, "end.knocked_out_by", killer.name.ToUpperInvariant());
    }

    /// <summary>A run starts: clears the last run's end notes, and on the first run ever shows the tutorial.</summary>
    internal void RunStarted(bool fresh)
    {
        if (NewCarNotice is not null)
            Loc.Plain(NewCarNotice, "");
        if (CoinsEarnedText is not null)
            Loc.Plain(CoinsEarnedText, "");
        _unlockedThisRun.Clear();
        if (KnockedBy is not null)
            Loc.Plain(KnockedBy, "");
        ShowNewBest(false);
        if (fresh && TutorialEnabled && Tutorial is { TimesShown: 0 } tutorial && !Achievement.checkAchievementKey(OneTimeAchievementKey.FirstGame))
            tutorial.Open();
    }

    /// <summary>The player ended the run from the pause panel.</summary>
    internal void RunEndedByPlayer()
    {
        if (KnockedBy is not null)
            Loc.Set(KnockedBy, "end.run_ended");
    }

    /// <summary>A car was just unlocked: the end of a run says so.</summary>
    internal void CarUnlocked(ShopCar car)
    {
        if (NewCarNotice is null || Game is not { gameStatus: GameStatus.End })
            return;
        // One line for every car of the run: the names go into the one placeholder together.
        _unlockedThisRun.Add(car.name.ToUpperInvariant());
        Loc.Set(NewCarNotice, _unlockedThisRun.Count == 1 ? "end.new_car" : "end.new_cars", string.Join(", ", _unlockedThisRun));
        SoundManager.Instance.PlaySound(SoundManager.Instance.rewardCoin);
    }

    /// <summary>The server took the last run's score: the end screen says what it earned ("+N coins"; nothing for 0).</summary>
    internal void ShowCoinsEarned(int earned)
    {
        if (CoinsEarnedText is null)
            return;
        if (earned > 0)
            Loc.Set(CoinsEarnedText, "end.coins_earned", earned);
        else
            Loc.Plain(CoinsEarnedText, "");
    }
}
