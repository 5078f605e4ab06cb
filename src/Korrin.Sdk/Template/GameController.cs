using Korrin.Module.Notification;
using Korrin.Promises;
using Korrin.Tools.Extensions;

namespace Korrin.Template;

/// <summary>The game page: runs its three steps when shown, and the lose sequence each time the game's "death" is posted.</summary>
public class GameController : PageController
{
    /// <summary>The name of the game's notification pool.</summary>
    public const string GamePoolName = "game";

    /// <summary>The name of the game's bool notification of the player's death.</summary>
    public const string DeathNotification = "death";

    /// <summary>The game's notification pool (taken when the page is shown).</summary>
    public NotificationPool? GamePool;

    /// <summary>The first step when the game page shows (default: resolved with true).</summary>
    public virtual IPromise<bool> BeforeEnable() => Resolved();

    /// <summary>The second step (default: resolved with true).</summary>
    public virtual IPromise<bool> DuringEnable() => Resolved();

    /// <summary>The third step (default: resolved with true).</summary>
    public virtual IPromise<bool> AfterEnable() => Resolved();

    /// <summary>The lose sequence's first step; false keeps the game page (default: resolved with true).</summary>
    public virtual IPromise<bool> BeforeLose() => Resolved();

    /// <summary>The lose sequence's second step, before the end page (default: resolved with true).</summary>
    public virtual IPromise<bool> AfterLose() => Resolved();

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (!IsCurrent(PAGE_STATUS.GAME))
            return;
        GamePool = NotificationCenter.GetPool(GamePoolName);
        GamePool.SubscribeUntilDestroy<bool>(DeathNotification, this, dead =>
        {
            if (dead)
                Lose();
        });
        BeforeEnable()
            .ThenInMainThread(_ => DuringEnable()
                .ThenInMainThread(_ => AfterEnable().Done(_ => { }, e => LogFailure(nameof(AfterEnable), e)))
                .Done(_ => { }, e => LogFailure(nameof(DuringEnable), e)))
            .Done(_ => { }, e => LogFailure(nameof(BeforeEnable), e));
    }

    /// <summary>Posts the death: the lose sequence runs, also when the death was already posted in this game.</summary>
    public void StartLose() => (GamePool ?? NotificationCenter.GetPool(GamePoolName)).SetValueAndForceNotify(DeathNotification, true);

    private void Lose()
    {
        BeforeLose().ThenInMainThread(go =>
        {
            if (!go)
                return;
            AfterLose().ThenInMainThread(_ => pager?.DisplayEndGame())
                .Done(_ => { }, e => LogFailure(nameof(AfterLose), e));
        }).Done(_ => { }, e => LogFailure(nameof(BeforeLose), e));
    }
}
