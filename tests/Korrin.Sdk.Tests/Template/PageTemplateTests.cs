/*
 * Drives the page manager and its menu, game and end pages through whole frames and checks which
 * page is up after each step. Small subclasses override the template's steps to count calls or to
 * hold back a result, and Pages wires them into a world. Each test then acts as the player would,
 * steps the frames the sequence needs and reads the status and counters. The last test covers the
 * scene controllers, which load another scene into the running one and report through a promise.
 */
using System.Numerics;
using Carena.Engine.Scene;
using Korrin.Module.SaveModule;
using Korrin.Promises;
using Korrin.Sdk.Tests.Ads;
using Korrin.Sdk.Tests.Threading;
using Korrin.Template;
using Korrin.Tools.Engine;

namespace Korrin.Sdk.Tests.Template;

/// <summary>The menu, game and end pages with their overridable steps, and the scene controllers' additive loads.</summary>
public sealed class PageTemplateTests : IDisposable
{
    private readonly KitHost _kit = new(0.05);

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Counts each page change and still calls the base, so the real transitions run while a test
    /// can tell one call from two.
    /// </summary>
    private sealed class CountingPager : PageManager
    {
        public int Games;
        public int Ends;
        public int Homes;

        public override void DisplayGame()
        {
            Games++;
            base.DisplayGame();
        }

        public override void DisplayEndGame()
        {
            Ends++;
            base.DisplayEndGame();
        }

        public override void DisplayHome()
        {
            Homes++;
            base.DisplayHome();
        }
    }

    /// <summary>
    /// BeforePlay hands out a promise that stays pending until the test resolves it, which holds
    /// the menu between press and game. The length of Pending is the number of presses that got as
    /// far as this step.
    /// </summary>
    private sealed class SlowMenu : MenuController
    {
        public readonly List<Promise<bool>> Pending = [];

        public override IPromise<bool> BeforePlay()
        {
            var p = new Promise<bool>();
            Pending.Add(p);
            return p;
        }
    }

    /// <summary>
    /// Its steps resolve at once, so the page's own sequence sets the pace. Verdict is read when
    /// BeforeLose runs, so a test must set it before it starts the lose sequence.
    /// </summary>
    private sealed class JudgedGame : GameController
    {
        public bool Verdict = true;
        public int BeforeLoses;
        public readonly List<string> Steps = [];

        public override IPromise<bool> BeforeEnable() => Step("before");
        public override IPromise<bool> DuringEnable() => Step("during");
        public override IPromise<bool> AfterEnable() => Step("after");

        public override IPromise<bool> BeforeLose()
        {
            BeforeLoses++;
            return Promise<bool>.Resolved(Verdict);
        }

        private IPromise<bool> Step(string name)
        {
            Steps.Add(name + "@" + World.Time.FrameCount);
            return Promise<bool>.Resolved(true);
        }
    }

    private static (CountingPager Pager, T Menu, G Game, EndGameController End) Pages<T, G>(World world)
        where T : MenuController, new() where G : GameController, new()
    {
        var pager = new SceneObject(world, "Pages").AddComponent<CountingPager>();
        pager.canvasMenu = new SceneObject(world, "Menu").AddComponent<T>();
        pager.canvasGame = new SceneObject(world, "Game").AddComponent<G>();
        pager.canvasEndGame = new SceneObject(world, "End").AddComponent<EndGameController>();
        // The casts hold because the two fields were given a T and a G just above; they spare the
        // tests from casting to reach the subclass counters.
        return (pager, (T)pager.canvasMenu, (G)pager.canvasGame, pager.canvasEndGame);
    }

    [Fact]
    public void Two_presses_of_play_before_the_menu_step_resolves_start_one_game()
    {
        var (pager, menu, _, _) = Pages<SlowMenu, GameController>(_kit.World);
        _kit.Step();
        Assert.Equal(PAGE_STATUS.MENU, pager.Status);

        menu.Play();
        menu.Play();
        // The second press never reached BeforePlay, otherwise two promises would be waiting here.
        Assert.Single(menu.Pending);
        menu.Pending[0].TryResolve(true);
        _kit.Step();
        menu.Play(); // the game runs now: a late press does nothing

        Assert.Equal(1, pager.Games);
        Assert.Equal(PAGE_STATUS.GAME, pager.Status);
        Assert.False(menu.SceneObject.ActiveSelf);
        // The flag is down once the game runs, and the late press has not left it set.
        Assert.False(menu.alreadyClickPlay);
    }

    [Fact]
    public void The_game_runs_its_three_steps_in_turn_and_every_posted_death_runs_the_lose_sequence()
    {
        var (pager, _, game, end) = Pages<MenuController, JudgedGame>(_kit.World);
        _kit.Step();
        pager.DisplayGame();
        _kit.Step(3);
        // Entries look like "before@7", name and frame; the split drops the frame, so only the
        // order is compared.
        Assert.Equal(["before", "during", "after"], game.Steps.Select(s => s.Split('@')[0]));

        // A lose step that says no keeps the game page, and a second death in the same game runs the sequence again.
        game.Verdict = false;
        game.StartLose();
        _kit.Step(2);
        Assert.Equal(PAGE_STATUS.GAME, pager.Status);
        game.Verdict = true;
        game.StartLose();
        _kit.Step(2);
        // Both deaths asked BeforeLose, but only the second was let through, hence two questions
        // and one end page.
        Assert.Equal(2, game.BeforeLoses);
        Assert.Equal(1, pager.Ends);
        Assert.Equal(PAGE_STATUS.ENDGAME, pager.Status);
        Assert.True(end.SceneObject.ActiveSelf);

        // The end page dropped the game's pool: the next game subscribes to a fresh one, once.
        pager.DisplayGame();
        _kit.Step(3);
        game.StartLose();
        _kit.Step(2);
        // One more than before: a game left without a subscription would stay at 2, and a doubled
        // one would reach 4.
        Assert.Equal(3, game.BeforeLoses);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Going_home_shows_the_end_of_game_interstitial_unless_the_player_bought_no_ads(bool noAds, bool shown)
    {
        using var ads = new AdsWorld();
        var world = ads.Kit.World;
        // The module is stored under the key the end page looks up, and before the pages exist;
        // the page must then hold this same instance, not a copy.
        PlayerSaves.Init([KeyValuePair.Create<string, SaveModule>(EndGameController.IapModuleKey, new IAPModule { NoAds = noAds })],
            null, null);
        Korrin.Module.AdsCenter.AdsCenter.Init(0f, 1000f, 1, true, "", "key");
        var (pager, _, _, end) = Pages<MenuController, GameController>(world);
        ads.Seconds(1.1); // the interstitial is cached
        pager.DisplayGame();
        pager.DisplayEndGame();
        ads.Frames();
        Assert.Same(PlayerSaves.Instance!.GetModule<IAPModule>(EndGameController.IapModuleKey), end.iapModule);

        end.Home();
        ads.Frames();
        Assert.Equal(shown, ads.Network.View.Card.ActiveSelf);
        // With the interstitial up, the end page stays until the card is closed; with no ads
        // bought, the same frames already lead to the menu, so both cases meet at the last assert.
        if (shown)
        {
            Assert.Equal(PAGE_STATUS.ENDGAME, pager.Status);
            ads.CloseCard();
            ads.Frames();
        }
        Assert.Equal(PAGE_STATUS.MENU, pager.Status);
    }

    private sealed class Root : ASceneController
    {
        public int Inits;

        public override void InitScene() => Inits++;
    }

    [Fact]
    public void A_scene_controller_load_places_the_first_root_merges_it_and_sets_it_up()
    {
        var world = _kit.World;
        // Two roots are made so that the test can tell what happens to the first alone, placing
        // and InitScene, from the merge into "Main", which takes in both.
        world.AddScene("Extra", w =>
        {
            new SceneObject(w, "ExtraRoot").AddComponent<Root>();
            _ = new SceneObject(w, "Second");
        });
        // Nullable, so that null means the promise has not settled yet; the load needs a frame to
        // finish, even for a scene this small.
        bool? loaded = null;
        ASceneController.LoadSceneAsync("Extra", new Vector3(2f, 1f, 0f)).Then(v => loaded = v).Done();
        Assert.Null(loaded);
        _kit.Step();

        Assert.True(loaded);
        var root = world.Find("ExtraRoot")!;
        Assert.Equal(1, root.GetComponent<Root>()!.Inits);
        Assert.Equal(new Vector3(2f, 1f, 0f), root.Transform.Position);
        Assert.Equal("Main", root.SceneName);
        Assert.Equal("Main", world.Find("Second")!.SceneName);

        // An unknown scene name comes back as a rejection, not as an exception from the call, and
        // it is delivered without stepping a frame.
        Exception? refused = null;
        SceneController.LoadSceneAsync("Nowhere").Then(_ => { }, e => refused = e).Done();
        Assert.IsType<ArgumentException>(refused);
    }
}
