/*
 * Covers what a car's bumper does on contact: two bumpers bounce or only spark depending on the
 * angle, a bumper on another car's body kills, and other contacts are ignored. Tests with a
 * physics pass freeze the match, park the other cars, place the pair and run one step, so that
 * only this meeting matters. The rest call TrailCollider.OnBumperContact directly with a collider
 * and its owner. Results are read from the room's players, the bouncing flags, the CarKilled event
 * and the effects under tempObjectsHolder.
 */
using System.Numerics;

namespace Carena.Game.Tests.Kills;

public sealed class TrailColliderTests
{
    /// <summary>
    /// The bounce range is 90 to 270 degrees with both ends included. 271 is 89 measured the other
    /// way round, since 360 - 271 = 89, so it only sparks.
    /// </summary>
    [Theory]
    [InlineData(90f, true)]
    [InlineData(91f, true)]
    [InlineData(269f, true)]
    [InlineData(270f, true)]
    [InlineData(89f, false)]
    [InlineData(271f, false)]
    public void Bumpers_meeting_at_ninety_degrees_or_more_bounce_both_cars_otherwise_only_sparks_fly(
        float headingB, bool bounce)
    {
        using var m = new MatchFixture(seed: 3, adjust: MatchFixture.Classic());
        var (a, b) = (m.Bots[0], m.Bots[1]);
        Arena.Freeze(m);
        Arena.ParkOthers(m, a, b);
        Arena.PlaceBumperMeeting(a, b, new Vector3(20f, 20f, 0f), headingB);
        // Counted beforehand, so that the difference holds just the sparks of this step.
        int sparksBefore = Arena.ChildrenNamed(m.Gm.tempObjectsHolder, "Sparks");

        m.Steps(1);

        Assert.Equal(bounce, a.isBouncing);
        Assert.Equal(bounce, b.isBouncing);
        Assert.True(m.Room.players.ContainsKey(a.name) && m.Room.players.ContainsKey(b.name));
        // Both bumpers hear the meeting; after a bounce the second finds its car bouncing and adds nothing.
        Assert.Equal(bounce ? 1 : 2, Arena.ChildrenNamed(m.Gm.tempObjectsHolder, "Sparks") - sparksBefore);
    }

    [Fact]
    public void A_head_on_meeting_bounces_both_cars_once()
    {
        using var m = new MatchFixture(seed: 3, adjust: MatchFixture.Classic());
        var (a, b) = (m.Bots[0], m.Bots[1]);
        Arena.Freeze(m);
        Arena.ParkOthers(m, a, b);
        Arena.PlaceHeadOn(a, b, new Vector3(-40f, 10f, 0f));

        m.Steps(1);

        Assert.True(a.isBouncing && b.isBouncing);
        Assert.Equal(1, Arena.ChildrenNamed(m.Gm.tempObjectsHolder, "Sparks"));
        // The sparks are the last child added and must lie exactly midway between the two cars.
        var sparks = m.Gm.tempObjectsHolder.Transform.Children[^1].Position;
        Assert.Equal((a.transform.Position + b.transform.Position) * 0.5f, sparks);
        Assert.Equal(m.Bots.Count, m.Room.players.Count);
    }

    [Fact]
    public void A_bumper_touching_its_own_cars_body_does_nothing()
    {
        using var m = new MatchFixture(seed: 3, adjust: MatchFixture.Classic());
        var car = m.Bots[0];
        int count = m.Room.players.Count;
        var rule = car.bumper!.GetComponent<TrailCollider>()!;

        rule.OnBumperContact(Arena.Body(car), car.obj);

        // A killed bot is replaced and leaves the count unchanged, so the car itself is looked up
        // as well.
        Assert.Same(car, m.Room.getPlayerFromName(car.name));
        Assert.Equal(count, m.Room.players.Count);
        Assert.False(car.obj.IsDestroyPending);
    }

    [Fact]
    public void A_bumper_on_a_body_kills_through_a_physics_pass_and_names_the_killer()
    {
        using var m = new MatchFixture(seed: 4, adjust: MatchFixture.Classic());
        var (killer, victim) = (m.Bots[0], m.Bots[1]);
        Arena.Freeze(m);
        Arena.ParkOthers(m, killer, victim);
        Arena.Place(killer, new Vector3(30f, -30f, 0f), 45f);
        Arena.PutBodyOnBumper(killer, victim);
        // The killer gets a target so that the test can see the kill clear it.
        killer.botManager!.enemyTarget = victim;
        var kills = new List<(Player?, Player)>();
        m.Gm.CarKilled += (k, v) => kills.Add((k, v));
        int count = m.Room.players.Count;

        m.Steps(1);

        Assert.Equal([(killer, victim)], kills);
        Assert.Null(killer.botManager.enemyTarget);
        Assert.Null(m.Room.getPlayerFromName(victim.name));
        // After one step the destruction may be pending or already done, so either state passes.
        Assert.True(victim.obj.IsDestroyPending || victim.obj.IsDestroyed);
        // The victim's name is gone but the count is the same, so another car has taken its place.
        Assert.Equal(count, m.Room.players.Count);
        Assert.Equal(1, Arena.ChildrenNamed(m.Gm.tempObjectsHolder, "Explosion"));
    }

    [Fact]
    public void Contacts_with_objects_that_are_not_registered_cars_are_ignored()
    {
        using var m = new MatchFixture(seed: 3, adjust: MatchFixture.Classic());
        var car = m.Bots[0];
        var rule = car.bumper!.GetComponent<TrailCollider>()!;
        // The wall has a collider but no entry in the room, so it can be neither killed nor a
        // partner in a bounce.
        var stranger = new Carena.Engine.Scene.SceneObject(m.World, "Wall");
        var collider = stranger.AddComponent<Carena.Engine.Physics.BoxCollider2D>();
        int count = m.Room.players.Count;

        rule.OnBumperContact(collider, stranger);

        Assert.Equal(count, m.Room.players.Count);
        Assert.False(car.isBouncing);
    }

    [Fact]
    public void A_kill_by_a_car_no_longer_registered_still_removes_the_victim_with_no_credit()
    {
        using var m = new MatchFixture(seed: 3, adjust: MatchFixture.Classic());
        var (gone, victim) = (m.Bots[0], m.Bots[1]);
        var rule = gone.bumper!.GetComponent<TrailCollider>()!;
        // The rule was fetched while its car was registered and is called after the removal. The
        // victim must still go, but CarKilled then carries null as the killer.
        m.Room.removePlayer(gone);
        var kills = new List<(Player?, Player)>();
        m.Gm.CarKilled += (k, v) => kills.Add((k, v));

        rule.OnBumperContact(Arena.Body(victim), victim.obj);

        Assert.Equal([(null, victim)], kills);
        Assert.Null(m.Room.getPlayerFromName(victim.name));
    }
}
