/*
 * Checks what follows a death: who is credited, how a dead bot is replaced and protected, and
 * where the game goes after the human's run. Some tests put a body on a bumper and let a physics
 * step find the contact, while others call the bumper's contact handler directly. The room is
 * frozen in matches with a human, so cars stay where they are placed. Time is then advanced by
 * steps, frames or seconds to reach the delayed effects.
 */
using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.UI;

namespace Carena.Game.Tests.Kills;

public sealed class DeathTests
{
    /// <summary>
    /// Waits until the human is solid, because a protected car has a disabled collider and could
    /// not be hit. The bots are then parked far from the human, so that a contact happens only
    /// where a test arranges it.
    /// </summary>
    private static MatchFixture PlayingMatch(out Player human, int seed = 7)
    {
        var m = new MatchFixture(seed);
        human = m.Play();
        Arena.WaitUntilSolid(m, human);
        Arena.Freeze(m);
        Arena.ParkOthers(m, human);
        Arena.Place(human, new Vector3(50f, 50f, 0f), 0f);
        return m;
    }

    /// <summary>
    /// Reports the contact straight to the bumper, so the death is handled inside this call and
    /// needs no physics step.
    /// </summary>
    private static void KillHuman(MatchFixture m, Player human)
    {
        var bot = m.Bots[0];
        bot.bumper!.GetComponent<TrailCollider>()!.OnBumperContact(Arena.Body(human), human.obj);
    }

    [Fact]
    public void A_bot_killing_the_human_forgets_its_prey_and_ends_the_run_without_crediting_the_human()
    {
        using var m = PlayingMatch(out var human);
        var bot = m.Bots[0];
        Arena.Place(bot, new Vector3(50f, 47f, 0f), 0f);
        // Places the human's body half a unit ahead of the bumper, so the next physics step finds
        // the contact.
        Arena.PutBodyOnBumper(bot, human);
        bot.botManager!.enemyTarget = human;
        var kills = new List<(Player?, Player)>();
        m.Gm.CarKilled += (k, v) => kills.Add((k, v));

        m.Steps(1);

        Assert.Equal([(bot, human)], kills);
        Assert.Null(bot.botManager.enemyTarget);
        Assert.Equal(GameStatus.End, m.Gm.gameStatus);
        // The game drops its reference to the dead human, so the checks below use the one the test
        // kept.
        Assert.Null(m.Gm.player);
        Assert.Equal(0, human.stats!.killed);
        Assert.Null(m.Room.getPlayerFromName(human.name));
        Assert.Equal(0, m.Gm.cameraRig.TargetCount);
    }

    [Fact]
    public void The_human_killing_two_cars_in_quick_succession_has_both_announced_in_order()
    {
        using var m = PlayingMatch(out var human);
        var notifier = KillNotifier.Instance!;
        var canvas = UIFactory.CreateCanvas(m.World, "HUD");
        var panel = UIFactory.CreateElement(canvas.GetComponent<RectTransform>()!, "KillPanel");
        notifier.nameText = UIFactory.CreateText(panel, "Name", "");
        notifier.animator = panel.SceneObject.AddComponent<Animator>();
        // The clip lasts one second. Its end is passed on to the notifier, which then moves to the
        // next waiting name.
        notifier.animator.AddClip("ShowKill", new AnimationClip("ShowKill").Fade(0f, 1f, 1f));
        notifier.animator.AnimationEnded += _ => notifier.AnimationDidEnd();
        var (first, second) = (m.Bots[0], m.Bots[1]);
        var killers = new List<Player?>();
        m.Gm.CarKilled += (k, _) => killers.Add(k);

        Arena.PutBodyOnBumper(human, first);
        m.Steps(1);
        Arena.PutBodyOnBumper(human, second);
        m.Steps(1);

        Assert.Equal(2, human.stats!.killed);
        Assert.Equal([human, human], killers);
        Assert.Equal(first.name, notifier.nameText.Content);
        // The second kill comes while the first name is still showing, so it waits in the queue
        // instead of replacing it.
        Assert.Equal([second.name], notifier.names);
        // Just longer than the one-second clip, so the first announcement has ended and the second
        // has taken its place.
        m.Seconds(1.1);
        Assert.Equal(second.name, notifier.nameText.Content);
        Assert.Empty(notifier.names);
    }

    [Fact]
    public void A_dead_bot_is_replaced_at_once_by_a_differently_named_bot()
    {
        using var m = new MatchFixture(seed: 8);
        var victim = m.Bots[2];
        var before = new HashSet<string>(m.Room.players.Keys);
        var killer = m.Bots[0].bumper!.GetComponent<TrailCollider>()!;

        // No frame runs between this call and the checks, so the replacement must be made within
        // the call itself.
        killer.OnBumperContact(Arena.Body(victim), victim.obj);

        var after = new HashSet<string>(m.Room.players.Keys);
        Assert.Equal(before.Count, after.Count);
        Assert.DoesNotContain(victim.name, after);
        // Taking away the earlier names leaves the newcomer's. As the count is unchanged and the
        // victim is missing, there must be exactly one.
        after.ExceptWith(before);
        var replacement = Assert.Single(after);
        Assert.NotEqual(victim.name, replacement);
        Assert.True(m.Room.players[replacement].isBot);
    }

    [Fact]
    public void A_bot_killed_far_from_the_human_is_replaced_by_a_solid_bot_capped_at_the_third_best_score()
    {
        using var m = PlayingMatch(out var human);
        m.Room.maxCrownDistance = 5f; // protection reaches 1.5 × 5 = 7.5 units
        Arena.Place(human, new Vector3(140f, 140f, 0f), 0f);
        // The third-best score is an upper limit that isn't reached itself: with 40, the
        // replacement may start with 0 to 39.
        m.Gm.uiManager.currentThirdPositionScore = 40;
        Player? replacement = null;
        m.Gm.CarAdded += p => replacement = p;
        var victim = m.Bots[1];
        var killer = m.Bots[0].bumper!.GetComponent<TrailCollider>()!;

        killer.OnBumperContact(Arena.Body(victim), victim.obj);
        Assert.NotNull(replacement);
        // A new car isn't solid until its first frame, which is where protection is decided.
        Assert.False(Arena.IsSolid(replacement));
        // The spawn place isn't set by the test, so this confirms that the replacement really is
        // outside the protected distance.
        Assert.True(Vector3.Distance(replacement.transform.Position, human.transform.Position) > 7.5f);
        m.Frames(1);

        Assert.True(Arena.IsSolid(replacement));
        Assert.Equal(1f, replacement.renderer!.Alpha);
        Assert.InRange(replacement.score, 0, 39);
        Assert.Null(replacement.obj.GetComponent<InvincibilityHandler>());
    }

    /// <summary>
    /// The limit is inclusive: a bot at exactly 7.5 units is still protected, and one at 7.75 is
    /// not.
    /// </summary>
    [Theory]
    [InlineData(3f, true)]
    [InlineData(7.5f, true)]
    [InlineData(7.75f, false)]
    public void A_bot_appearing_near_the_human_during_a_run_restarts_at_zero_and_is_protected(
        float distance, bool protectedNear)
    {
        using var m = PlayingMatch(out var human);
        m.Room.maxCrownDistance = 5f; // protection reaches 1.5 × 5 = 7.5 units
        Player? bot = null;
        m.Gm.CarAdded += p => bot = p;
        m.Room.SpawnBot(true, false);
        Assert.NotNull(bot);
        // Gives the bot points to lose, so that a restart at zero can be told from a score that
        // was zero anyway.
        bot.increaseScore(25);
        int score = bot.score;
        Arena.Place(human, new Vector3(10f, 10f, 0f), 0f);
        // Both cars are placed before the bot's first frame, because the distance is measured
        // then.
        Arena.Place(bot, new Vector3(10f + distance, 10f, 0f), 0f);

        m.Frames(1);

        Assert.Equal(protectedNear ? 0 : score, bot.score);
        Assert.Equal(!protectedNear, Arena.IsSolid(bot));
        float alpha = protectedNear ? m.Content.PlayerVars.invincibilityAlpha : 1f;
        Assert.Equal(alpha, bot.renderer!.Alpha);
        // The bumper has its own sprite, so its alpha has to follow the body's.
        Assert.Equal(alpha, bot.bumper!.GetComponent<SpriteRenderer>()!.Alpha);
    }

    [Fact]
    public void Bots_in_the_menu_are_solid_from_their_first_frame()
    {
        using var m = new MatchFixture(seed: 9);
        // The room fills the arena when it starts, in the fixture's first frame: this is the bots' first frame.
        Assert.All(m.Bots, b => Assert.False(Arena.IsSolid(b)));
        // With no run in progress no bot is protected, so this one frame makes them all solid.
        m.Frames(1);
        Assert.Equal(GameStatus.Menu, m.Gm.gameStatus);
        Assert.All(m.Bots, b => Assert.True(Arena.IsSolid(b)));
        Assert.All(m.Bots, b => Assert.Null(b.obj.GetComponent<InvincibilityHandler>()));
    }

    /// <summary>
    /// Page indexes start at 0. Six pages open at index 4, while three open at index 2, the last
    /// one. With 0 no view is built, and -1 is never compared.
    /// </summary>
    [Theory]
    [InlineData(6, 4)]
    [InlineData(3, 2)]
    [InlineData(0, -1)]
    public void The_first_run_ever_ends_in_the_shop_after_two_seconds_without_a_continue(int pages, int page)
    {
        using var m = PlayingMatch(out var human);
        SnapScrollView? view = null;
        if (pages > 0)
        {
            var canvas = UIFactory.CreateCanvas(m.World, "Shop");
            view = UIFactory.CreateSnapScrollView(canvas.GetComponent<RectTransform>()!, "Cars");
            view.GetComponent<RectTransform>()!.SizeDelta = new Vector2(400f, 300f);
            for (int i = 0; i < pages; i++)
                UIFactory.CreateElement(view.Content!, "Page" + i);
        }
        m.Gm.uiManager.shopScrollView = view;
        // The missing key is what marks this as the first run; the death below sets it.
        Assert.False(Achievement.checkAchievementKey(OneTimeAchievementKey.FirstGame));

        KillHuman(m, human);
        Assert.Equal(GameStatus.End, m.Gm.gameStatus);
        Assert.True(Achievement.checkAchievementKey(OneTimeAchievementKey.FirstGame));
        // The waits of 1.9 and 0.2 s bracket the two-second delay: still at the end screen before
        // it, in the shop after it.
        m.Seconds(1.9);
        Assert.Equal(GameStatus.End, m.Gm.gameStatus);
        m.Seconds(0.2);

        Assert.Equal(GameStatus.Shop, m.Gm.gameStatus);
        Assert.Null(m.Continue.stats);
        Assert.False(m.Continue.continueUI!.ActiveSelf);
        if (view is not null)
            Assert.Equal(page, view.CurrentPage);
        // Also covers the case without a scroll view, where opening the shop must not report an
        // error.
        Assert.Empty(m.Errors.Errors);
    }

    [Fact]
    public void Later_runs_offer_the_continue_once_then_go_home()
    {
        using var m = PlayingMatch(out var human);
        // Sets the key by hand, so this death counts as a later run and takes the path with the
        // continue.
        Achievement.markAchivementKey(OneTimeAchievementKey.FirstGame);

        KillHuman(m, human);
        Assert.Equal(GameStatus.End, m.Gm.gameStatus);
        Assert.Same(human.stats, m.Continue.stats);
        Assert.True(m.Continue.continueUI!.ActiveSelf);

        // The continue was taken: the run goes on with the same statistics and offers nothing more.
        m.Continue.shouldShowContinue = false;
        m.Continue.continueUI.SetActive(false);
        m.Gm.StartGame(human.stats);
        // The first death cleared the game's player, so the car of the continued run has to be
        // read again.
        var again = m.Gm.player!;
        m.Frames(1);
        KillHuman(m, again);
        // The used continue ends on the run's summary too, then home.
        Assert.Equal(GameStatus.End, m.Gm.gameStatus);
        // The summary stays for SummarySeconds; the extra 0.1 s gets past the change to the menu.
        m.Seconds(GameManager.SummarySeconds + 0.1);

        Assert.Equal(GameStatus.Menu, m.Gm.gameStatus);
        Assert.False(m.Continue.continueUI.ActiveSelf);
        Assert.Null(m.Gm.player);
    }
}
