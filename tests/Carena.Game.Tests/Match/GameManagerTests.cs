/*
 * Tests the game manager's moves between menu, play and shop, and the menu camera that goes from
 * car to car. Each test builds a small match, triggers a change through the manager and reads its
 * state, the room, the camera or the other managers it informs. The camera tests record picks
 * through CameraPicked and must subscribe before the time they measure. Some tests rest on waits
 * begun earlier that go on after the state has changed.
 */
using System.Numerics;
using Carena.Engine.Rendering;

namespace Carena.Game.Tests.Match;

public class GameManagerTests
{
    private static MatchFixture Small(int seed = 7) => new(seed, c => c.NbOfFood = 100);

    [Fact]
    public void Pressing_Play_while_a_car_exists_destroys_the_old_car_first()
    {
        using var m = Small();
        var first = m.Play();

        m.Gm.Play();
        var second = m.Human!;

        Assert.NotSame(first, second);
        Assert.True(first.obj.IsDestroyPending || first.obj.IsDestroyed);
        // Both cars are named Player, so removing the old one by name after the new one is
        // registered would lose the new entry.
        Assert.Same(second, m.Room.getPlayerFromName(second.name));
        // The frame completes the old car's pending destruction.
        m.Frames(1);
        Assert.True(first.obj.IsDestroyed);
        Assert.False(second.obj.IsDestroyed);
    }

    [Fact]
    public void A_fresh_run_arms_the_continue_and_a_continued_run_does_not()
    {
        using var m = Small();
        // Cleared first, so the flag can be true only if StartGame sets it. Null starts a fresh
        // run, and statistics start a continued one.
        m.Continue.shouldShowContinue = false;
        m.Gm.StartGame(null);
        Assert.True(m.Continue.shouldShowContinue);

        m.Continue.shouldShowContinue = false;
        m.Gm.StartGame(new SessionStats { score = 5 });
        Assert.False(m.Continue.shouldShowContinue);
    }

    [Fact]
    public void A_run_starts_playing_with_the_car_followed_and_the_zones_around_it()
    {
        using var m = Small();
        var car = m.Play();

        Assert.Equal(GameStatus.Playing, m.Gm.gameStatus);
        Assert.Equal("Player", car.obj.Tag);
        Assert.Equal("Player", car.name);
        Assert.Equal(1, m.Gm.cameraRig.TargetCount);
        Assert.Equal(m.Zones.getZoneContaining(car.transform.Position), m.Zones.activeZoneIndex);
        Assert.InRange(car.transform.Position.X, -0.9f * m.Gm.mapBounds, 0.9f * m.Gm.mapBounds);
    }

    [Fact]
    public void Going_home_removes_the_car_resets_the_camera_and_offers_the_rating_with_the_last_score()
    {
        using var m = Small();
        var car = m.Play();
        car.increaseScore(300);
        // The saved score differs from the car's gain of 300, so an offer with 42 shows that it
        // uses the saved statistics.
        SaveManager.Instance!.SaveLastStats(new SessionStats { score = 42 });

        m.Gm.goBackHome(0f, true);

        Assert.Equal(GameStatus.Menu, m.Gm.gameStatus);
        Assert.Null(m.Gm.player);
        Assert.Null(m.Room.getPlayerFromName(car.name));
        Assert.Equal(m.Content.PlayerVars.cameraStartZoom, Camera.Main!.OrthographicSize);
        Assert.Equal(42, RateManager.Instance!.lastOfferedScore);
    }

    [Fact]
    public void A_delayed_return_without_interstitial_goes_home_again_after_the_delay()
    {
        using var m = Small();
        m.MarkPlayedBefore();
        m.Play();
        m.Gm.goBackHome(2f, false);
        // The new run does not cancel the pending return, which still comes 2 s after the call and
        // ends this second run.
        var second = m.Play();

        m.Seconds(1.9);
        Assert.Same(second, m.Gm.player);

        m.Seconds(0.2);
        Assert.Null(m.Gm.player);
        Assert.Equal(GameStatus.Menu, m.Gm.gameStatus);
    }

    [Fact]
    public void The_shop_round_trip_changes_the_state()
    {
        using var m = Small();
        m.Frames(); // the catalogue's start routine takes a second frame
        m.Gm.GoToShop();
        Assert.Equal(GameStatus.Shop, m.Gm.gameStatus);
        // Without a catalogue file every car is free.
        Assert.Equal(m.Gm.shopManager.shopCars.Count, m.Gm.shopManager.nbUnlocked);
        m.Gm.GoToMenu();
        Assert.Equal(GameStatus.Menu, m.Gm.gameStatus);
    }

    private static List<double> RecordPicks(MatchFixture m)
    {
        var picks = new List<double>();
        // Picks made before this handler is attached are not recorded. The times are the host's
        // elapsed seconds.
        m.Gm.CameraPicked += _ => picks.Add(m.Host.Elapsed);
        return picks;
    }

    [Fact]
    public void The_menu_camera_moves_to_another_car_every_cycle_delay()
    {
        using var m = Small();
        var picks = RecordPicks(m);
        var cars = new List<Player>();
        var zonesFollow = new List<bool>();
        m.Gm.CameraPicked += car =>
        {
            cars.Add(car);
            // Compared inside the event, because the zones must already follow the new car when
            // the pick is announced.
            zonesFollow.Add(m.Zones.activeZoneIndex == m.Zones.getZoneContaining(car.transform.Position));
        };

        // The extra 0.1 s lets the third pick fall inside the window.
        m.Seconds(m.Gm.cameraCycleDelay * 3 + 0.1);

        Assert.Equal(3, picks.Count);
        // Three picks span two delays, compared to one decimal to leave room for the frame length.
        Assert.Equal(m.Gm.cameraCycleDelay * 2, picks[2] - picks[0], 1);
        Assert.NotSame(cars[0], cars[1]);
        Assert.NotSame(cars[1], cars[2]);
        Assert.Same(cars[2].obj, m.Gm.currentCameraTarget);
        Assert.All(zonesFollow, Assert.True);
        Assert.Equal(1, m.Gm.cameraRig.TargetCount);
    }

    [Fact]
    public void A_cycling_routine_started_outside_the_menu_waits_for_the_menu()
    {
        using var m = Small();
        m.Gm.gameStatus = GameStatus.Splash;
        // Let the room's routine see the state and end.
        m.Seconds(m.Gm.cameraCycleDelay + 0.1);
        var picks = RecordPicks(m);

        m.Gm.StartCycling();
        m.Seconds(3);
        Assert.Empty(picks);

        m.Gm.gameStatus = GameStatus.Menu;
        // One frame is enough, as the waiting routine picks as soon as it sees the menu state.
        m.Frames(1);
        Assert.Single(picks);
    }

    [Fact]
    public void Returning_home_within_the_cycle_delay_of_Play_leaves_two_routines_picking()
    {
        using var m = Small();
        m.MarkPlayedBefore();
        m.Seconds(0.1);
        m.Play();
        m.Seconds(0.3);
        var picks = RecordPicks(m);
        m.Gm.goBackHome(0f, false);

        // With a delay D, the new routine picks at 0 and D. The old one's cycle began about 0.4 s
        // earlier, so it picks near D - 0.4 and 2D - 0.4, both within the window of 2D - 0.1.
        m.Seconds(m.Gm.cameraCycleDelay * 2 - 0.1);

        // The new routine picks at once and after one delay; the old one wakes from its wait in between.
        Assert.Equal(4, picks.Count);
    }
}
