using Carena.Engine.Scene;
using Korrin.Tools.Engine;

namespace Korrin.Template;

/// <summary>Switches a game's screens between the menu, the game and the end of game, and opens the kit's hub.</summary>
/// <remarks>Each display operation sets <see cref="Status"/>, shows its page's object and hides the other two; a game
/// overrides them (and the controllers' steps) to add its own work.</remarks>
public class PageManager : Component
{
    /// <summary>The menu page (scene data).</summary>
    public MenuController? canvasMenu;

    /// <summary>The game page (scene data).</summary>
    public GameController? canvasGame;

    /// <summary>The end-of-game page (scene data).</summary>
    public EndGameController? canvasEndGame;

    /// <summary>The page shown.</summary>
    protected PAGE_STATUS status = PAGE_STATUS.MENU;

    /// <summary>The page shown.</summary>
    public PAGE_STATUS Status => status;

    /// <summary>Gives each controller this manager, then shows the menu.</summary>
    protected override void Start()
    {
        canvasMenu?.Init(this);
        canvasGame?.Init(this);
        canvasEndGame?.Init(this);
        DisplayHome();
    }

    /// <summary>Shows the menu.</summary>
    public virtual void DisplayHome() => Show(PAGE_STATUS.MENU);

    /// <summary>Shows the game.</summary>
    public virtual void DisplayGame() => Show(PAGE_STATUS.GAME);

    /// <summary>Shows the end of game.</summary>
    public virtual void DisplayEndGame() => Show(PAGE_STATUS.ENDGAME);

    /// <summary>Loads the kit's hub scene beside the running one.</summary>
    public void ShowHub() => SceneController.LoadSceneAsync(SceneController.HubSceneName).Done(_ => { },
        e => World.Log.Error("Error:" + e.Message));

    /// <summary>Sets the status, then shows that page's object and hides the others (the status is set first, so the
    /// page's enable call sees it).</summary>
    protected void Show(PAGE_STATUS page)
    {
        status = page;
        SetShown(canvasMenu, page == PAGE_STATUS.MENU);
        SetShown(canvasGame, page == PAGE_STATUS.GAME);
        SetShown(canvasEndGame, page == PAGE_STATUS.ENDGAME);
    }

    private static void SetShown(Component? page, bool shown)
    {
        if (page is { IsDestroyed: false })
            page.SceneObject.SetActive(shown);
    }
}
