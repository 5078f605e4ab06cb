using Carena.Engine.Input;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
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

    internal Text? KillName { get; set; }

    internal Animator? KillAnimator { get; set; }

    internal Text? RunScore { get; set; }

    internal Text? RunKills { get; set; }

    internal Text? RunTime { get; set; }

    /// <summary>Builds every screen in code (menu, HUD, catalogue, end screen, continue offer, pause) and wires them to the match.</summary>
    /// <remarks>Call once, after the managers exist; the screens start hidden and show as the game status says.</remarks>
    public void BuildCanvases(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (MenuCanvas is not null)
            return;
        // Look the managers up in this world: while the scene is being built, a static instance may still be an
        // earlier world's.
        var game = gameManager is { IsDestroyed: false } g && g.World == world ? g : world.FindObjectOfType<GameManager>();
        UIFactory.CreateEventSystem(world);

        var stick = game?.joystick;
        if (stick is not null && stick.GetComponent<JoystickDriver>() is null)
            stick.SceneObject.AddComponent<JoystickDriver>();

        GameCanvas = HudScreen.Build(world, this, stick).SceneObject;
        MenuCanvas = MenuScreen.Build(world, this).SceneObject;
        ShopCanvas = ShopScreen.Build(world, this).SceneObject;
        EndCanvas = EndScreen.Build(world, this).SceneObject;
        ContinueOverlay.Build(world, this, world.FindObjectOfType<ContinueManager>());

        var notifier = world.FindObjectOfType<KillNotifier>();
        if (notifier is not null && KillAnimator is { } animator)
        {
            notifier.animator = animator;
            notifier.nameText = KillName;
            animator.AnimationEnded += _ => notifier.AnimationDidEnd();
        }

        Pause = new SceneObject(world, "Pause").AddComponent<PausePanel>();
        Pause.CanPause = () => Game is { gameStatus: GameStatus.Playing };
        FillShop();
        UpdateCanvases();
    }

    private void FillShop()
    {
        var templates = Game?.shopManager?.carTemplates;
        if (shopScrollView is null || templates is null || templates.Count == 0)
            return;
        var names = new string[templates.Count];
        for (int i = 0; i < names.Length; i++)
            names[i] = templates[i].Name;
        ShopScreen.FillPages(shopScrollView, names);
    }
}
