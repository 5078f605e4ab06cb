/*
 * Checks how a car drifts, bounces, boosts, scores and is named by running small matches and
 * reading the car's state. Driving tests mostly take a bot, let FixedDriver.On give it a known
 * position and input, and then call Drift directly or step the simulation, 0.02 s a step. Tests
 * about the boost button, statistics or camera use the human's car from Play. Headings are in
 * degrees: 0 points along +Y and 90 along -X, so a positive turn is counter-clockwise.
 */
using System.Numerics;
using Carena.Engine.Rendering;

namespace Carena.Game.Tests.Match;

public class PlayerTests
{
    private static MatchFixture Small(int seed = 1) => new(seed, c => c.NbOfFood = 100);

    /// <summary>
    /// 345 and 344 are lags of 15 and 16 degrees to the other side (360 - 345 = 15), so both
    /// turning directions are covered. The limit is strict: exactly 15 leaves no marks.
    /// </summary>
    [Theory]
    [InlineData(15f, false)]
    [InlineData(345f, false)]
    [InlineData(16f, true)]
    [InlineData(344f, true)]
    public void Tire_marks_start_only_when_the_drift_lag_exceeds_15_degrees(float inputHeading, bool marks)
    {
        using var m = Small();
        var car = m.Bots[0];
        FixedDriver.On(car, Vector3.Zero);
        // A rotationSpeed of 0 keeps the direction of travel at 0, and the huge driftRotationSpeed
        // turns the body to the input within one call. The lag then equals the input heading.
        car.rotationSpeed = 0f;
        car.driftRotationSpeed = 1e6f;

        car.Drift(Tools.angleToVector3(inputHeading), false);

        Assert.Equal(marks, car.tireTrailsActivated);
        Assert.Equal(marks, car.tireTrailBackLeft is not null && car.tireTrailBackRight is not null);
    }

    [Fact]
    public void Stopped_tire_marks_stay_in_the_world_and_are_destroyed_after_their_lifetime()
    {
        using var m = Small();
        var car = m.Bots[0];
        FixedDriver.On(car, Vector3.Zero);
        car.ActivateTireTrails(true);
        var left = car.tireTrailBackLeft!;
        var trail = left.GetComponentInChildren<TrailRenderer>(true)!;
        Assert.Equal(m.Gm.tireTrailDuration, trail.Time);
        Assert.Equal(-100, trail.SortingOrder);
        // While it is being drawn the mark hangs on the wheel and moves with the car.
        Assert.Same(car.tireBackLeft!.Transform, left.Transform.Parent);
        var where = left.Transform.Position;
        int id = left.InstanceId;

        car.ActivateTireTrails(false);

        Assert.False(car.tireTrailsActivated);
        var holder = m.Gm.tempObjectsHolder.Transform;
        // Once stopped, the mark moves to the holder and keeps its world position. Left on the
        // wheel, it would be dragged along by the car.
        Assert.Same(holder, left.Transform.Parent);
        Assert.Equal(where, left.Transform.Position);
        // Looks 0.1 s before the end of the lifetime and, after 0.2 s more, 0.1 s past it. The
        // time counts from the moment the marks stop.
        m.Seconds(m.Gm.tireTrailDuration - 0.1);
        Assert.False(left.IsDestroyed);
        m.Seconds(0.2);
        // Destroyed: it has left the holder, and the engine may already have built a new mark from its storage
        // (a new object, with a new number).
        Assert.True(left.IsDestroyed || left.InstanceId != id);
        for (int i = 0; i < holder.ChildCount; i++)
            Assert.NotSame(left.Transform, holder.GetChild(i));
    }

    [Fact]
    public void A_drifting_car_slows_with_its_lag_and_its_travel_stays_within_the_largest_angle()
    {
        using var m = Small();
        var car = m.Bots[0];
        FixedDriver.On(car, Vector3.Zero);
        car.rotationSpeed = 0f;
        car.driftRotationSpeed = 1e6f;

        // The played tuning: cruising at 7, 4 at full drift, a lag of at most 90 degrees.
        car.Drift(Tools.angleToVector3(45f), false);
        // 45 of 90 degrees is half the largest lag, so half the speed difference is lost: 7 - (7 -
        // 4) * 45 / 90 = 5.5.
        Assert.Equal(5.5f, car.currentSpeed, 3);

        car.Drift(Tools.angleToVector3(150f), false);
        float travel = Tools.clampAngle(Tools.vector3ToAngle(car.carDirection));
        // Travel still points at 0, so an input of 150 would mean a lag of 150. Travel is pulled
        // along until 90 remain, 150 - 90 = 60, and the speed is that of a full drift.
        Assert.Equal(60f, travel, 2);
        Assert.Equal(4f, car.currentSpeed, 3);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(1f, -1f)]
    [InlineData(-1f, -1f)]
    public void A_car_never_leaves_the_arena_square(float sx, float sy)
    {
        using var m = Small();
        var car = m.Bots[0];
        float b = car.bounds;
        var dir = Vector3.Normalize(new Vector3(sx, sy, 0f));
        // Starts half a unit from two edges and drives into the corner, so both axes are held at
        // once; the four sign pairs cover the four corners.
        FixedDriver.On(car, new Vector3(sx * (b - 0.5f), sy * (b - 0.5f), 0f), dir);

        for (int i = 0; i < 100; i++)
        {
            // Checked after each step, since an overshoot corrected a step later would not show at
            // the end.
            m.Steps(1);
            var p = car.transform.Position;
            Assert.InRange(p.X, -b, b);
            Assert.InRange(p.Y, -b, b);
        }
        // Exact equality: the car is set on the bound itself, not stopped somewhere short of it.
        Assert.Equal(sx * b, car.transform.Position.X);
        Assert.Equal(sy * b, car.transform.Position.Y);
    }

    [Fact]
    public void With_no_input_a_car_keeps_its_speed_and_faces_where_it_travels()
    {
        using var m = Small();
        var car = m.Bots[0];
        FixedDriver.On(car, Vector3.Zero);
        car.carDirection = Tools.angleToVector3(90f);
        car.currentSpeed = 5f;

        m.Steps(50);

        // 50 steps of 0.02 s are one second, so a kept speed of 5 covers 5 units, along -X for a
        // heading of 90.
        Assert.Equal(-5f, car.transform.Position.X, 3);
        Assert.Equal(0f, car.transform.Position.Y, 3);
        Assert.Equal(90f, car.transform.RotationZ, 3);
    }

    [Fact]
    public void Holding_boost_gives_one_boost_then_waits_out_the_cooldown()
    {
        using var m = Small();
        var car = m.Play();
        var vars = m.Content.PlayerVars;
        // The button is never released, so a second boost can only come from the cooldown running
        // out.
        m.Input.SetVirtualButton("Jump", true);

        var boosting = new List<bool>();
        var counts = new List<int>();
        // One boost, one cooldown and ten steps to spare, so that the second boost begins inside
        // the recording; without one, the search for it below would return -1.
        int steps = (int)Math.Round((vars.boostDuration + vars.boostCooldown) / 0.02f) + 10;
        for (int i = 0; i < steps; i++)
        {
            m.Steps(1);
            boosting.Add(car.isOnBoost);
            counts.Add(car.stats!.nbOfBoost);
        }

        // The first step boosts: a fresh car may boost at once.
        Assert.True(boosting[0]);
        int boostSteps = (int)Math.Round(vars.boostDuration / 0.02f);
        int firstEnd = boosting.IndexOf(false);
        // Recording starts on a boosting step, so the index of the first false is also the number
        // of boost steps.
        Assert.Equal(boostSteps, firstEnd);
        int second = boosting.IndexOf(true, firstEnd);
        int cooldownSteps = (int)Math.Round(vars.boostCooldown / 0.02f);
        // One extra step is allowed for the point at which the cooldown runs out between two
        // steps.
        Assert.InRange(second - firstEnd, cooldownSteps, cooldownSteps + 1);
        Assert.All(counts.GetRange(0, second), c => Assert.Equal(1, c));
        Assert.Equal(2, counts[second]);
        // The second boost has already begun to add its time; at most the ten spare steps, 0.2 s,
        // which the margin covers.
        Assert.InRange(car.stats!.timeInBoost, vars.boostDuration, vars.boostDuration + 0.5f);
    }

    [Fact]
    public void A_fresh_car_boosts_at_boost_speed_on_its_first_step()
    {
        using var m = Small();
        var car = m.Bots[0];
        // X and Y steer; the 1 in the third component asks for the boost.
        FixedDriver.On(car, Vector3.Zero, new Vector3(0f, 1f, 1f));

        m.Steps(1);

        // The played boost speed, 14 units a second, for one step of 0.02 s.
        Assert.True(car.isOnBoost);
        Assert.Equal(14f, car.currentSpeed);
        Assert.Equal(0.28f, car.transform.Position.Y, 4);
    }

    [Fact]
    public void During_a_bounce_input_is_ignored_and_afterwards_the_drift_rule_applies_again()
    {
        using var m = Small();
        var car = m.Bots[0];
        // The input points along -X while the car faces +Y, so any steering during the bounce
        // would show in both the rotation and X.
        FixedDriver.On(car, Vector3.Zero, new Vector3(-1f, 0f, 0f));
        car.Bounce();

        int bounceSteps = (int)Math.Round(car.bounceDuration / 0.02f);
        // Stops one step before the bounce ends; the next single step must end it and already turn
        // the car.
        m.Steps(bounceSteps - 1);

        Assert.True(car.isBouncing);
        Assert.Equal(0f, car.transform.RotationZ, 3);
        // The car faces +Y, so a negative Y means it is thrown backwards.
        Assert.True(car.transform.Position.Y < 0f);
        Assert.Equal(0f, car.transform.Position.X, 4);
        Assert.True(car.tireTrailsActivated);

        m.Steps(1);
        Assert.False(car.isBouncing);
        Assert.True(car.isAcceleratingAfterBounce);
        Assert.True(car.transform.RotationZ > 0f);
    }

    // The classic arena's tuning: the bumper grows from 1.1 by a sixth of its 1.1-to-7.1 span up to the score cap of 1000,
    // the camera zooms from 9 to 18 over the same scores, the trail lasts 0.4 s plus 0.05 s a point, at most 5 s.
    [Theory]
    [InlineData(0, 1.1f, 9f, 0.4f)]
    [InlineData(40, 1.14f, 9.36f, 2.4f)]
    [InlineData(500, 1.6f, 13.5f, 5f)]
    [InlineData(1000, 2.1f, 18f, 5f)]
    [InlineData(1500, 2.1f, 18f, 5f)]
    [InlineData(100000, 2.1f, 18f, 5f)]
    public void Score_grows_bumper_and_zoom_up_to_the_cap_and_the_trail_up_to_its_own(int score, float width,
        float zoom, float trail)
    {
        // At 40 points the bumper is 1.1 + 40 / 1000 = 1.14, the zoom 9 + 9 * 0.04 = 9.36 and the
        // trail 0.4 + 40 * 0.05 = 2.4. The trail meets its own limit at 92 points, long before the
        // score cap.
        using var m = new MatchFixture(1, MatchFixture.Classic(c => c.NbOfFood = 100));
        var car = m.Play();

        car.increaseScore(score);

        var bumper = car.bumper!.GetComponent<SpriteRenderer>()!;
        var box = car.bumper.GetComponent<Carena.Engine.Physics.BoxCollider2D>()!;
        Assert.Equal(width, bumper.Size.X, 4);
        // The collider must grow with the sprite, or the car would hit at a width it does not
        // show.
        Assert.Equal(width, box.Size.X, 4);
        Assert.Equal(zoom, Camera.Main!.OrthographicSize, 4);
        Assert.Equal(trail, car.trail!.StartLifetimeMultiplier, 4);
    }

    [Fact]
    public void A_bots_score_change_touches_no_statistics_and_not_the_camera()
    {
        using var m = Small();
        var human = m.Play();
        var bot = m.Bots[0];
        float zoom = Camera.Main!.OrthographicSize;
        int food = human.stats!.foodEaten;

        bot.increaseScore(600);

        // A bot has no statistics object, so whatever increaseScore records for the human has to
        // be left out for a bot.
        Assert.Null(bot.stats);
        Assert.Equal(zoom, Camera.Main.OrthographicSize);
        Assert.Equal(food, human.stats.foodEaten);
        Assert.Equal(0, human.stats.score);
    }

    [Fact]
    public void A_car_is_named_after_its_registry_key_and_shows_it()
    {
        using var m = Small();
        // Play was not called, so the registry holds bots alone and no zone detector may be active
        // here. The pattern is false for a missing child as well as for an inactive one.
        foreach (var (key, car) in m.Room.players)
        {
            Assert.Equal(key, car.name);
            Assert.Equal(key, car.obj.Name);
            Assert.Equal(car.name + " (" + car.score + ")", car.ToString());
            // Only the human's car follows the zones.
            Assert.False(Tools.getChildWithName(car.obj, "ZoneDetector") is { ActiveSelf: true });
        }
    }
}
