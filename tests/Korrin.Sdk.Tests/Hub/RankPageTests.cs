using Korrin.API;
using Korrin.Hub;
using Korrin.Hub.Rank;
using Korrin.Module.Rank;

namespace Korrin.Sdk.Tests.Hub;

/// <summary>The hub's leaderboard page against our server: the podium, the list page by page, the tabs and the own line.</summary>
public sealed class RankPageTests(HubServer server) : IClassFixture<HubServer>
{
    private const string GlobalRoute = "/score/get/ranks/global";
    private const string FriendsRoute = "/score/get/ranks/friends";

    private static TabController Tab(HubWorld w, int i) => w.Ranks.tabs[i];

    private static void WaitForPage(HubWorld w, int tab) =>
        w.StepUntil(() => !w.Ranks.Loading && Tab(w, tab).response is not null);

    private static int CallsTo(HubWorld w, string route) => w.Calls.FormsTo(route).Count;

    // Scrolls a tab's list to its bottom the way the wheel does: the lazy scroll asks for the next page.
    private static void ScrollToEnd(HubWorld w, int tab)
    {
        var view = Tab(w, tab).List!.Transform.Parent!.SceneObject.GetComponent<Carena.Engine.UI.ScrollView>()!;
        view.VerticalNormalizedPosition = 1f;
        view.VerticalNormalizedPosition = 0f;
    }

    [Fact]
    public async Task A_first_answer_of_two_entries_fills_two_podium_places_hides_the_third_and_makes_no_line()
    {
        string board = server.NewBoard();
        await server.SeedBoardAsync(board, 2);
        using var w = new HubWorld(server.BaseUrl, board);
        w.Open();
        WaitForPage(w, 0);

        var podium = Tab(w, 0).podiums;
        Assert.Equal([true, true, false], podium.Select(p => p.SceneObject.ActiveSelf));
        Assert.Empty(Tab(w, 0).Lines);
        // The list beside the podium does not stand empty: it says everyone is on the podium.
        Assert.True(Tab(w, 0).FewText!.SceneObject.ActiveSelf);
        Assert.False(Tab(w, 0).EmptyText!.SceneObject.ActiveSelf);
        // Scores in the language's grouping (English here).
        Assert.Equal(("Racer 1", "1,000", "1"), (podium[0].Fields.UserName!.Content, podium[0].Fields.Score!.Content,
            podium[0].Fields.Position!.Content));
        Assert.Equal(podium[0].colors.Gold, podium[0].Fields.Position!.Color);
        Assert.Equal(podium[1].colors.Grey, podium[1].Fields.Position!.Color);
        Assert.Equal(podium[1].colors.Gold, podium[1].Fields.Score!.Color);
        // The player has no score on this board: no own line.
        Assert.False(w.Ranks.YourLine!.yourLine!.SceneObject.ActiveSelf);
        Assert.False(w.Ranks.Loader!.ActiveSelf);
    }

    [Fact]
    public async Task Scrolling_to_the_end_adds_the_next_pages_as_lines_until_an_empty_one_ends_the_loading()
    {
        string board = server.NewBoard();
        await server.SeedBoardAsync(board, 45);
        using var w = new HubWorld(server.BaseUrl, board);
        w.Net.StepUntilSettled(SDK.Start());
        w.Net.StepUntilSettled(Ranks.Send(995, -1));
        w.Open();
        WaitForPage(w, 0);

        // 46 players: the player is second, between Racer 1 and Racer 2, drawn in the player's colours.
        var tab = Tab(w, 0);
        var podium = tab.podiums;
        Assert.Equal(["Racer 1", "Racer 2"], new[] { podium[0], podium[2] }.Select(p => p.Fields.UserName!.Content));
        Assert.True(podium[1].IsMine);
        Assert.Equal(podium[1].colors.MySelf, podium[1].Fields.Position!.Color);
        Assert.Equal(podium[1].colors.MySelf, podium[1].Fields.UserName!.Color);
        Assert.Equal(17, tab.Lines.Count);
        Assert.False(tab.FewText!.SceneObject.ActiveSelf);
        var own = w.Ranks.YourLine!.yourLine!;
        Assert.True(own.SceneObject.ActiveSelf);
        Assert.Equal(("2", "995"), (own.Fields.Position!.Content, own.Fields.Score!.Content));

        ScrollToEnd(w, 0);
        WaitForPage(w, 0);
        w.StepUntil(() => !w.Ranks.Loading);
        Assert.Equal(37, tab.Lines.Count);
        Assert.Equal(Enumerable.Range(4, 37).Select(p => p.ToString()), tab.Lines.Select(l => l.Fields.Position!.Content));
        Assert.Equal("Racer 2", podium[2].Fields.UserName!.Content);
        Assert.True(own.SceneObject.ActiveSelf, "a page without an own entry leaves the own line");

        ScrollToEnd(w, 0);
        w.StepUntil(() => !w.Ranks.Loading && tab.Lines.Count == 43);
        Assert.Equal("Racer 45", tab.Lines[^1].Fields.UserName!.Content);
        Assert.False(w.Ranks.EndRanks);
        ScrollToEnd(w, 0);
        w.StepUntil(() => w.Ranks.EndRanks && !w.Ranks.Loading);
        int calls = CallsTo(w, GlobalRoute);
        Assert.Equal(4, calls);
        ScrollToEnd(w, 0);
        w.Kit.Step(5);
        Assert.Equal(calls, CallsTo(w, GlobalRoute));
        Assert.Equal(43, tab.Lines.Count);
    }

    [Fact]
    public async Task A_first_page_without_an_own_entry_hides_the_own_line_and_a_later_page_leaves_it()
    {
        string board = server.NewBoard();
        await server.SeedBoardAsync(board, 2);
        using var w = new HubWorld(server.BaseUrl, board);
        w.Open();
        WaitForPage(w, 0);
        var you = w.Ranks.YourLine!;
        var line = you.yourLine!;
        var mine = new KorrinRank("me", "Me", 300, 7, "7");

        you.Init(new RankResponse([], mine), firstPage: true);
        Assert.True(line.SceneObject.ActiveSelf);
        you.Init(new RankResponse([new KorrinRank("a", "A", 100, 8, "8")], null), firstPage: false);
        Assert.True(line.SceneObject.ActiveSelf, "a later page without an own entry leaves the own line");
        Assert.Equal("7", line.Fields.Position!.Content);

        // The board read again from its first page: the player has no entry there any more.
        you.Init(new RankResponse([new KorrinRank("a", "A", 100, 1, "1")], null), firstPage: true);
        Assert.False(line.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task The_friends_tab_loads_when_first_shown_and_with_no_friends_says_so()
    {
        string board = server.NewBoard();
        await server.SeedBoardAsync(board, 25);
        using var w = new HubWorld(server.BaseUrl, board);
        w.Open();
        WaitForPage(w, 0);
        Assert.Equal(1, CallsTo(w, GlobalRoute));

        // Switching shows the friends tab and loads its first page: it comes back empty (no friends) and the tab says
        // so; nothing loads any more, on either tab.
        w.Ranks.SwitchTab(1);
        Assert.True(Tab(w, 1).SceneObject.ActiveSelf);
        Assert.False(Tab(w, 0).SceneObject.ActiveSelf);
        Assert.Equal(w.Ranks.buttons[1].ButtonSelect, w.Ranks.buttons[1].button!.Color);
        // The chosen board is not a second accent button beside the page's tab: its word is in the accent colour.
        Assert.NotEqual(Carena.Engine.UI.UIFactory.AccentColor, w.Ranks.buttons[1].button!.Color);
        Assert.Equal(Carena.Engine.UI.UIFactory.AccentColor, w.Ranks.buttons[1].text!.Color);
        w.StepUntil(() => w.Ranks.EndRanks && !w.Ranks.Loading);
        Assert.True(Tab(w, 1).EmptyText!.SceneObject.ActiveSelf);
        Assert.Equal("No friends on this board yet.", Tab(w, 1).EmptyText!.Content);
        Assert.False(Tab(w, 0).EmptyText!.SceneObject.ActiveSelf);
        Assert.Equal(1, CallsTo(w, FriendsRoute));
        // Switching back and forth loads nothing more.
        w.Ranks.SwitchTab(0);
        w.Ranks.SwitchTab(1);
        w.Kit.Step(5);
        Assert.Equal(1, CallsTo(w, FriendsRoute));
        w.Ranks.SwitchTab(0);
        ScrollToEnd(w, 0);
        w.Kit.Step(5);
        Assert.Equal(1, CallsTo(w, GlobalRoute));
        Assert.Equal(17, Tab(w, 0).Lines.Count);
    }

    [Fact]
    public async Task A_friends_board_that_holds_the_player_alone_says_there_is_nobody_on_it_yet()
    {
        string board = server.NewBoard();
        await server.SeedBoardAsync(board, 5);
        using var w = new HubWorld(server.BaseUrl, board);
        w.Net.StepUntilSettled(SDK.Start());
        w.Net.StepUntilSettled(Ranks.Send(300, -1));
        w.Open();
        WaitForPage(w, 0);
        Assert.False(Tab(w, 0).EmptyText!.SceneObject.ActiveSelf);

        w.Ranks.SwitchTab(1);
        WaitForPage(w, 1);
        var friends = Tab(w, 1);
        Assert.True(friends.response!.RankList.Count > 0, "the friends board holds the player");
        Assert.All(friends.podiums, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.Empty(friends.Lines);
        Assert.True(friends.EmptyText!.SceneObject.ActiveSelf);
        Assert.False(friends.FewText!.SceneObject.ActiveSelf);
    }
}
