using Korrin.Promises;
using Korrin.Tools.Extensions;

namespace Korrin.Template;

/// <summary>The menu page: runs its steps when shown and starts a game from its play button, once per press.</summary>
public class MenuController : PageController
{
    /// <summary>A press of play is being handled; further presses are ignored until it ends.</summary>
    public bool alreadyClickPlay;

    /// <summary>Runs before the menu is ready for a press (default: resolved with true).</summary>
    public virtual IPromise<bool> BeforeEnable() => Resolved();

    /// <summary>Runs between the press of play and the game (default: resolved with true).</summary>
    public virtual IPromise<bool> BeforePlay() => Resolved();

    /// <summary>The menu's leaderboard button (default: nothing).</summary>
    public virtual void Ranks()
    {
    }

    /// <summary>The menu's shop button (default: nothing).</summary>
    public virtual void Shop()
    {
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (!IsCurrent(PAGE_STATUS.MENU))
            return;
        BeforeEnable().ThenInMainThread(_ => alreadyClickPlay = false)
            .Done(_ => { }, e => LogFailure(nameof(BeforeEnable), e));
    }

    /// <summary>The play button: starts the game after <see cref="BeforePlay"/>, unless a press is already under way.</summary>
    /// <remarks>A <see cref="BeforePlay"/> that fails is logged and lets the next press try again.</remarks>
    public void Play()
    {
        if (!IsCurrent(PAGE_STATUS.MENU) || alreadyClickPlay)
            return;
        alreadyClickPlay = true;
        BeforePlay().ThenInMainThread(_ =>
        {
            alreadyClickPlay = false;
            pager?.DisplayGame();
        }).Done(_ => { }, e =>
        {
            alreadyClickPlay = false;
            LogFailure(nameof(BeforePlay), e);
        });
    }
}
