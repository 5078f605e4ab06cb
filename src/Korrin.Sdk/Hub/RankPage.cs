using Carena.Engine.Scene;
using Korrin.Hub.Rank;
using Korrin.Module.Invoke;
using Korrin.Module.Rank;
using Korrin.Promises;
using Korrin.Tools.Extensions;

namespace Korrin.Hub;

/// <summary>The hub's leaderboard page: the global board (tab 0) and the friends board (tab 1), each loaded page by page.</summary>
/// <remarks>
/// A page is asked for when the page is enabled and when its list is scrolled to its end; once any answer brings no
/// entries, the page loads nothing more (on either tab). Pages come through <see cref="Ranks"/>, so a board seen
/// before opens from the cache. A failed load is logged, shows a message, and lets a later load try again.
/// </remarks>
public class RankPage : AbstractPage
{
    /// <summary>The key of the message shown when a board cannot be read.</summary>
    public const string FailedKey = "hub.ranks.failed";

    /// <summary>Tab 0 global, tab 1 friends (scene data).</summary>
    public List<TabController> tabs = [];

    /// <summary>One button per tab (scene data).</summary>
    public List<HUBButton> buttons = [];

    /// <summary>The player's own line (scene data).</summary>
    public YourController? YourLine;

    /// <summary>The latest answer of each tab; made on the first load.</summary>
    public RankResponse?[]? ranks;

    /// <summary>The tab shown.</summary>
    public int currentIndex;

    /// <summary>Set once an answer brings no entries: no further load starts.</summary>
    public bool EndRanks;

    /// <summary>A load is under way.</summary>
    public bool Loading;

    /// <summary>Raised each time a page of entries has been shown (for the game's own watchers).</summary>
    public event Action<RankPage, int>? PageShown;

    /// <inheritdoc/>
    public override string Name => "Ranks";

    /// <inheritdoc/>
    public override void AfterInit()
    {
        Loader?.SetActive(true);
        ReloadTabs();
        UpdateButtons();
    }

    /// <inheritdoc/>
    protected override void OnEnable() => LoadNewRanks(-1);

    /// <summary>The list's scroll reached its end: loads the next page.</summary>
    public void LazyLoading() => LoadNewRanks(-1);

    /// <summary>Shows another tab; a tab shown for the first time loads its first page, so it shows its board (or says
    /// that it is empty) rather than nothing.</summary>
    public void SwitchTab(int index)
    {
        if (index == currentIndex || index < 0 || index >= tabs.Count)
            return;
        currentIndex = index;
        ReloadTabs();
        UpdateButtons();
        if (tabs[index].response is null && !Loading)
        {
            // Another tab's end does not end this one before its first page.
            bool ended = EndRanks;
            EndRanks = false;
            LoadNewRanks(index);
            if (!Loading)
                EndRanks = ended;
        }
    }

    /// <summary>Loads the next page of a tab (-1: the current one), unless a load is under way or the boards have ended.</summary>
    public void LoadNewRanks(int index)
    {
        if (Loading || EndRanks)
            return;
        if (index == -1)
            index = currentIndex;
        if (index < 0 || index >= tabs.Count)
            return;
        ranks ??= new RankResponse?[2];
        string? start = index < ranks.Length ? ranks[index]?.LastPageIndex : null;
        IPromise<RankResponse> page = index != 0 ? Ranks.GetFriendsRanks(Korrin.Protocol.Boards.NoGame, start) : Ranks.GetGlobalRanks(Korrin.Protocol.Boards.NoGame, start);
        Loading = true;
        Loader?.SetActive(true);
        int tab = index;
        page.ThenInMainThread(answer =>
            {
                if (!this.Alive())
                    return;
                HideMessage();
                if (tab < ranks.Length)
                    ranks[tab] = answer;
                YourLine?.Init(answer, firstPage: start is null);
                if (answer.RankList.Count == 0)
                    EndRanks = true;
                int count = answer.RankList.Count;
                Sequence.Create()
                    .AddMethod(tabs[tab].FillWithRanks(answer))
                    .AddMethod(() =>
                    {
                        Loader?.SetActive(false);
                        Loading = false;
                        if (this.Alive())
                            PageShown?.Invoke(this, count);
                    })
                    .Run(0f);
            })
            .CatchInMainThread(e =>
            {
                World.Log.Error("Error:" + e.Message);
                if (!this.Alive())
                    return;
                Loading = false;
                Loader?.SetActive(false);
                ShowMessage(FailureKey(e, FailedKey));
            })
            .Done(_ => { }, _ => { });
    }

    /// <summary>Hides every tab, shows the current one, hides the loader.</summary>
    public void ReloadTabs()
    {
        for (int i = 0; i < tabs.Count; i++)
            tabs[i].SceneObject.SetActive(false);
        if (currentIndex >= 0 && currentIndex < tabs.Count)
            tabs[currentIndex].SceneObject.SetActive(true);
        Loader?.SetActive(false);
    }

    /// <summary>Colours each tab button as selected when it is the current tab.</summary>
    public void UpdateButtons()
    {
        for (int i = 0; i < buttons.Count; i++)
            buttons[i].SetValue(i == currentIndex);
    }
}
