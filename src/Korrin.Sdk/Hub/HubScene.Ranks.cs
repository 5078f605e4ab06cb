/*
 * Builds the hub's ranks page in code and hands it to the hub's Build as a RankPage whose texts
 * are still empty. BuildRanks lays out the tab buttons, then has BuildBoard make one board for
 * each, and adds the player's own line below them. Buttons and boards are matched by index, so
 * both lists must be filled in the same order. BuildLine makes both the list lines, through a
 * template the two boards share, and the player's line, while BuildPlace makes the podium places.
 * RankLine.Init later writes an entry into either kind.
 */
using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;
using Korrin.Hub.Rank;
using Korrin.Tools.Engine;

namespace Korrin.Hub;

public static partial class HubScene
{
    /// <summary>Height of a board line in canvas units.</summary>
    public const float LineHeight = 56f;

    /// <summary>
    /// Left edge of the list column. The podium keeps to the 450 units left of it (480 - 30), and a
    /// line is 1200 - 480 = 720 wide, so changing it moves the header, list, lines and loader
    /// together.
    /// </summary>
    private const float ListLeft = 480f;

    // The ranks page: the global and friends tabs, each with its podium and list, and the player's own line.
    private static RankPage BuildRanks(RectTransform pages)
    {
        var rect = UIFactory.CreateElement(pages, "RanksPage");
        rect.Stretch();
        var page = rect.SceneObject.AddComponent<RankPage>();
        // Both boards get this one template; it runs BuildLine anew for each line it makes, in the
        // world it is given.
        var lineTemplate = new Carena.Engine.Scene.Template("RankLine", w => BuildLine(w, "RankLine", mine: false).SceneObject);

        page.buttons.Add(HubLook.TabButton(rect, "GlobalTab", "hub.ranks.global", "GLOBAL", new Vector2(170f, 44f),
            Vector2.Zero, selected: true));
        // Starts at 182, which leaves 12 units after the 170 wide global tab.
        page.buttons.Add(HubLook.TabButton(rect, "FriendsTab", "hub.ranks.friends", "FRIENDS", new Vector2(170f, 44f),
            new Vector2(182f, 0f), selected: false));
        foreach (var b in page.buttons)
        {
            b.text!.FontSize = HubLook.Body;
            // The board tabs are a choice inside the page: the page's tab above is its one accent button, so the chosen
            // board shows its word in the accent colour on a lighter fill instead.
            b.ButtonSelect = HubLook.SideFillLight;
            b.IconSelect = HubLook.Accent;
        }
        // Runs after the loop so that it works with the colours just set.
        page.UpdateButtons();
        for (int i = 0; i < page.buttons.Count; i++)
        {
            // A copy for the closure: the handlers would otherwise share i and both pass 2, its
            // value after the loop, instead of 0 and 1.
            int tab = i;
            page.buttons[i].GetComponent<Button>()!.OnClick.AddListener(() => page.SwitchTab(tab));
        }

        page.tabs.Add(BuildBoard(rect, "GlobalBoard", page, lineTemplate));
        // Added second to match the friends button, whose handler passes 1.
        var friends = BuildBoard(rect, "FriendsBoard", page, lineTemplate);
        // With no friend on it, the friends board says so in its own words.
        friends.EmptyWithoutOthers = true;
        friends.EmptyText!.Content = "No friends on this board yet.";
        Korrin.Module.Language.LocalizedTextBehaviour.AddTo(friends.EmptyText, "hub.ranks.no_friends");
        page.tabs.Add(friends);
        // Only the global board starts visible, in step with the button created as selected.
        page.tabs[1].SceneObject.SetActive(false);

        var own = BuildLine(rect.World, "YourLine", mine: true);
        // BuildLine makes its object without a parent, so it is attached here; its local values
        // are kept rather than its world position.
        own.Transform.SetParent(rect.Transform, worldPositionStays: false);
        // Replaces the list line's height of 56 with 64, at the page's bottom right under the list
        // column.
        own.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(1200f - ListLeft, 64f), Vector2.Zero);
        var you = own.SceneObject.AddComponent<YourController>();
        you.yourLine = own;
        own.SceneObject.SetActive(false);
        page.YourLine = you;

        // Centres on the list column rather than the whole page: x is -720 / 2 + 32 = -328 from
        // the right edge.
        page.Loader = HubLook.Spinner(rect, "Loader", new Vector2(1f, 0.5f), new Vector2(-(1200f - ListLeft) / 2f + 32f, 0f));
        page.Loader.SetActive(false);
        page.Message = Message(rect);
        return page;
    }

    private static TabController BuildBoard(RectTransform page, string name, RankPage ranks, Carena.Engine.Scene.Template lineTemplate)
    {
        var board = UIFactory.CreateElement(page, name);
        board.SetAnchors(Vector2.Zero, Vector2.One);
        // Leaves 76 units at the bottom for the player's own line (64 and a gap of 12), and 60 at
        // the top for the 44 high tabs.
        board.OffsetMin = new Vector2(0f, 76f);
        board.OffsetMax = new Vector2(0f, -60f);
        var tab = board.SceneObject.AddComponent<TabController>();
        tab.RankLineTemplate = lineTemplate;

        var podium = UIFactory.CreateElement(board, "Podium");
        // Anchored along the left edge: the width is fixed at 450 and the height follows the
        // board's.
        podium.SetAnchors(Vector2.Zero, new Vector2(0f, 1f));
        podium.Pivot = Vector2.Zero;
        podium.SizeDelta = new Vector2(ListLeft - 30f, 0f);
        podium.AnchoredPosition = Vector2.Zero;
        // Second, first, third from left to right; the first stands tallest.
        tab.podiums.Add(BuildPlace(podium, 1, 225f, 200f, HubLook.Gold));
        // The list goes by place (index 0 is the first), while x, the centre of a place, sets the
        // order on screen. Centres 150 apart leave 10 units between places 140 wide.
        tab.podiums.Add(BuildPlace(podium, 2, 75f, 150f, HubLook.Silver));
        tab.podiums.Add(BuildPlace(podium, 3, 375f, 112f, HubLook.Bronze));
        // Places stay hidden until there is an entry to show in them.
        foreach (var place in tab.podiums)
            place.SceneObject.SetActive(false);

        var head = UIFactory.CreateElement(board, "Header");
        head.SetAnchors(new Vector2(0f, 1f), Vector2.One);
        head.Pivot = new Vector2(0.5f, 1f);
        head.OffsetMin = new Vector2(ListLeft, -28f);
        head.OffsetMax = Vector2.Zero;
        // The headings repeat the column positions of BuildLine (80 wide at 0, 96 from the left,
        // 170 wide ending 20 from the right); change both together or they no longer line up.
        Header(head, "RankHeader", "hub.header.rank", "RANK", TextAlignment.Center, new Vector2(0f, 1f), new Vector2(80f, 28f),
            Vector2.Zero);
        Header(head, "PlayerHeader", "hub.header.player", "PLAYER", TextAlignment.Left, new Vector2(0f, 1f), new Vector2(300f, 28f),
            new Vector2(96f, 0f));
        Header(head, "ScoreHeader", "hub.header.score", "SCORE", TextAlignment.Right, new Vector2(1f, 1f), new Vector2(170f, 28f),
            new Vector2(-20f, 0f));

        var view = UIFactory.CreateScrollView(board, "List");
        var viewport = view.Viewport;
        viewport.SetAnchors(Vector2.Zero, Vector2.One);
        viewport.OffsetMin = new Vector2(ListLeft, 0f);
        // Starts the list 8 units below the 28 high header.
        viewport.OffsetMax = new Vector2(0f, -36f);
        view.ScrollSensitivity = LineHeight;
        var layout = view.Content!.SceneObject.AddComponent<LinearLayout>();
        layout.Spacing = 6f;
        layout.StretchAcross = true;
        // The content grows with its lines, which gives the view something to scroll: ten lines of
        // 56 with 9 gaps of 6 take 614 units.
        layout.ResizeToFit = true;
        tab.List = view.Content;
        var lazy = view.SceneObject.AddComponent<LazyLoadingScroll>();
        lazy.scrollView = view;
        // Both boards' lists report to the same page method.
        lazy.OnLazy.AddListener(ranks.LazyLoading);

        // Placed in the viewport, not the content, so the layout does not count it as a line and
        // it does not scroll away.
        tab.EmptyText = HubLook.Localized(viewport, "Empty", "hub.ranks.empty", "No one on this board yet.", HubLook.Body,
            TextAlignment.Center, new Vector2(0.5f), new Vector2(600f, 60f), Vector2.Zero);
        tab.EmptyText.Color = HubLook.Muted;
        tab.EmptyText.SceneObject.SetActive(false);
        // A board of three or fewer stands wholly on the podium: the list beside it says so instead of standing empty.
        tab.FewText = HubLook.Localized(viewport, "Few", "hub.ranks.few", "Everyone on this board stands on the podium. Play a run to join them!",
            HubLook.Body, TextAlignment.Center, new Vector2(0.5f), new Vector2(600f, 90f), Vector2.Zero);
        tab.FewText.Wrap = true;
        tab.FewText.Color = HubLook.Muted;
        tab.FewText.SceneObject.SetActive(false);
        return tab;
    }

    private static void Header(RectTransform parent, string name, string key, string english, TextAlignment align, Vector2 anchor,
        Vector2 box, Vector2 position)
    {
        var t = HubLook.Localized(parent, name, key, english, HubLook.Small, align, anchor, box, position, bold: true);
        t.Color = HubLook.Muted;
    }

    // A podium place: its block (a band of its colour on top, the position inside), then the score and the name above.
    private static PodiumElement BuildPlace(RectTransform podium, int place, float x, float blockHeight, Color color)
    {
        var rect = UIFactory.CreateElement(podium, "Place" + place);
        // Turns the centre x into a left edge: 225 becomes 155 for a width of 140. The extra 110
        // of height holds the texts above the block.
        rect.Place(Vector2.Zero, new Vector2(140f, blockHeight + 110f), new Vector2(x - 70f, 0f));
        // Being a RankLine, it is filled by the same Init as a list line, which also sets the text
        // colours; the color parameter tints only the band.
        var element = rect.SceneObject.AddComponent<PodiumElement>();
        element.colors = HubLook.BoardColors();
        var block = HubLook.Quiet(rect, "Block", HubLook.SideFill, Sprite.Rounded(10f), new Vector2(0.5f, 0f),
            new Vector2(132f, blockHeight), Vector2.Zero);
        HubLook.Quiet(block.RectTransform, "Band", color, Sprite.Rounded(4f), new Vector2(0.5f, 1f), new Vector2(132f, 8f),
            Vector2.Zero);
        element.Fields.Position = HubLook.Label(block.RectTransform, "Position", "", 56f, TextAlignment.Center,
            new Vector2(0.5f), new Vector2(132f, 70f), Vector2.Zero, bold: true);
        // The texts stack upwards from the block's top: for the first place, 200 high, the score
        // sits at 206, the name at 240 and the complement at 270.
        element.Fields.Score = HubLook.Label(rect, "Score", "", HubLook.Hud, TextAlignment.Center, new Vector2(0.5f, 0f),
            new Vector2(150f, 30f), new Vector2(0f, blockHeight + 6f), bold: true);
        element.Fields.UserName = HubLook.Label(rect, "UserName", "", HubLook.Body, TextAlignment.Center,
            new Vector2(0.5f, 0f), new Vector2(150f, 28f), new Vector2(0f, blockHeight + 40f), bold: true);
        element.Complement = HubLook.Label(rect, "Complement", "", HubLook.Small, TextAlignment.Center,
            new Vector2(0.5f, 0f), new Vector2(150f, 22f), new Vector2(0f, blockHeight + 70f));
        // The crown starts at 92 above the block, where the complement text ends (70 + 22).
        if (place == 1)
            Crown(rect, new Vector2(0f, blockHeight + 92f));
        return element;
    }

    private static void Crown(RectTransform parent, Vector2 at)
    {
        var band = HubLook.Quiet(parent, "Crown", HubLook.Gold, Sprite.Rounded(2f), new Vector2(0.5f, 0f), new Vector2(36f, 8f), at);
        for (int i = 0; i < 3; i++)
        {
            // Three points at -12, 0 and 12 from the middle, the centre one larger.
            var tip = HubLook.Quiet(band.RectTransform, "Point" + i, HubLook.Gold, Sprite.Triangle, new Vector2(0.5f, 1f),
                new Vector2(i == 1 ? 16f : 13f, i == 1 ? 15f : 12f), new Vector2((i - 1) * 12f, 0f));
            // With the pivot at its foot, each point stands on the band's top edge instead of
            // hanging down over it.
            tip.RectTransform.Pivot = new Vector2(0.5f, 0f);
        }
    }

    // A board line: position, name and score on a rounded back; the player's own line is outlined in the accent colour.
    private static RankLine BuildLine(World world, string name, bool mine)
    {
        var o = new SceneObject(world, name);
        var rect = o.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(1200f - ListLeft, LineHeight);
        var back = o.AddComponent<Image>();
        back.Sprite = Sprite.Rounded(10f);
        // The player's own line is set apart by a tinted back, a faint accent in place of the side
        // fill.
        back.Color = mine ? HubLook.Accent.WithAlpha(0.22f) : HubLook.SideFill.WithAlpha(0.7f);
        // Keeps the back from catching the pointer in front of the list.
        back.RaycastTarget = false;
        var line = o.AddComponent<RankLine>();
        line.colors = HubLook.BoardColors();
        if (mine)
        {
            // Fits between name and score: on a 720 wide line the name ends at 436, this spans 440
            // to 520 and the score starts at 530.
            var you = HubLook.Localized(rect, "You", "hub.ranks.you", "YOU", HubLook.Small, TextAlignment.Right,
                new Vector2(1f, 0.5f), new Vector2(80f, 24f), new Vector2(-200f, 0f), bold: true);
            you.Color = HubLook.Accent;
        }
        // These three texts stay empty until RankLine.Init writes an entry and its colours into
        // them.
        line.Fields.Position = HubLook.Label(rect, "Position", "", 22f, TextAlignment.Center, new Vector2(0f, 0.5f),
            new Vector2(80f, 40f), Vector2.Zero, bold: true);
        line.Fields.UserName = HubLook.Label(rect, "UserName", "", HubLook.Body, TextAlignment.Left, new Vector2(0f, 0.5f),
            new Vector2(340f, 40f), new Vector2(96f, 0f));
        line.Fields.Score = HubLook.Label(rect, "Score", "", 22f, TextAlignment.Right, new Vector2(1f, 0.5f),
            new Vector2(170f, 40f), new Vector2(-20f, 0f), bold: true);
        return line;
    }

    /// <summary>
    /// A page's message text, wrapped and centred, empty and hidden until the page has something to
    /// say; the profile and shop pages are built with it too.
    /// </summary>
    private static Text Message(RectTransform page)
    {
        var message = HubLook.Label(page, "Message", "", HubLook.Body, TextAlignment.Center, new Vector2(0.5f),
            new Vector2(820f, 90f), Vector2.Zero);
        message.Wrap = true;
        message.Color = HubLook.Muted;
        message.SceneObject.SetActive(false);
        return message;
    }
}
