/*
 * Checks the ring of cars, first as a bare CreateCarousel in a headless host and then through the
 * menu of a full match. The Ring helper fills the component and steps once, because the objects
 * are laid out during that step. newAngle is the target and may leave the 0 to 360 range, while
 * CurrentAngle eases towards it, so the tests pass the target through Tools.clampAngle before
 * comparing the two.
 */
using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Scene;

namespace Carena.Game.Tests.Frontend;

public sealed class CarouselTests
{
    private static (HeadlessHost Host, CreateCarousel Ring) Ring(int count)
    {
        var host = new HeadlessHost();
        var centre = new SceneObject(host.World, "Centre").AddComponent<CreateCarousel>();
        // The objects have to be assigned before the first step, which places them on the ring.
        centre.carouselObjects = Enumerable.Range(0, count).Select(i => new SceneObject(host.World, "Car" + i)).ToArray();
        host.Step();
        return (host, centre);
    }

    /// <summary>
    /// Gives the angle around the vertical axis in degrees, measured from +Z towards +X: (0, 0, 1)
    /// gives 0 and (1, 0, 0) gives 90.
    /// </summary>
    private static float Heading(Vector3 v) => Tools.clampAngle(MathF.Atan2(v.X, v.Z) * 180f / MathF.PI);

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(12)]
    public void Objects_sit_on_the_ring_a_neighbours_angle_apart_and_the_centre_turns_to_its_start(int count)
    {
        var (host, ring) = Ring(count);
        using var _ = host.World;
        Assert.Equal(360f / count, ring.Angle, 4);
        Assert.NotNull(Tools.getChildWithName(ring.SceneObject, "RaycastPicker"));
        for (int i = 0; i < count; i++)
        {
            var local = ring.carouselObjects[i].Transform.LocalPosition;
            Assert.Equal(ring.DistanceFromCenter, local.Length(), 3);
            // The first object sits one step along the ring, not at 0: four objects stand at 90,
            // 180, 270 and 360. The remainder by 360 makes 360 and 0 compare as equal.
            Assert.Equal(Tools.clampAngle(ring.Angle * (i + 1)) % 360f, Heading(local) % 360f, 2);
            Assert.Same(ring.Transform, ring.carouselObjects[i].Transform.Parent);
        }
        // Odd rings start turned by one and a half neighbours, even ones by one; the picking ray may add more.
        float start = count % 2 == 1 ? ring.Angle * 1.5f : ring.Angle;
        float extra = Tools.clampAngle(ring.newAngle - start);
        // The extra turn must be a whole number of steps. With five objects the step is 72 and the
        // start 108, so a target of 180 leaves 72 and passes.
        Assert.Equal(0f, extra % ring.Angle, 2);
        Assert.Equal(Tools.clampAngle(ring.newAngle), ring.CurrentAngle, 2);
    }

    [Fact]
    public void Turning_steps_the_chosen_object_with_wrapping_and_the_ring_eases_to_its_target()
    {
        var (host, ring) = Ring(4);
        using var _ = host.World;
        float start = ring.newAngle;
        // Four objects are 90 degrees apart. One turn left wraps the choice from 0 to 3 and adds
        // 90; two turns right go from 3 over 0 to 1 and take off 180, which ends at start - 90.
        ring.rotateTheCarouselLeft();
        Assert.Equal(3, ring.ChosenObject);
        Assert.Equal(start + 90f, ring.newAngle, 3);
        ring.rotateTheCarouselRight();
        ring.rotateTheCarouselRight();
        Assert.Equal(1, ring.ChosenObject);
        Assert.Equal(start - 90f, ring.newAngle, 3);

        host.Step();
        // The ring has not moved during the calls above, so 90 degrees remain before this frame
        // and about 81 after it.
        float first = Tools.getDistanceInDegrees(ring.CurrentAngle, Tools.clampAngle(ring.newAngle));
        Assert.InRange(first, 70f, 89f); // a tenth of the remaining turn in one frame
        host.Step(200);
        Assert.Equal(Tools.clampAngle(ring.newAngle), ring.CurrentAngle, 2);
    }

    [Fact]
    public void The_menus_arrows_turn_to_the_next_unlocked_car_and_select_it()
    {
        using var m = Catalogue.Match([Catalogue.Free("Pebble"), Catalogue.Rewarded("Locked", 2), Catalogue.Free("Dune", "Dune"),
            Catalogue.Premium("Hidden")]);
        var ui = m.Gm.uiManager;
        // A premium car rides the ring locked until it is bought; the arrows pass it.
        Assert.Equal(["Pebble", "Locked", "Dune", "Hidden"], ui.RingCars);
        Assert.True(ui.CarouselView!.Locked[3]);

        // Starts at Pebble, index 0, steps over Locked at 1 and stops at Dune, index 2.
        Screens.Click(m, ui.TurnRightButton);
        Assert.Equal("Dune", m.Gm.shopManager.playersCar!.name);
        Assert.Equal("DUNE", ui.SelectedCarName!.Content);
        Assert.Equal(2, ui.carousel!.ChosenObject);
        Assert.Same(Catalogue.Car(m, "Dune").carImage, ui.selectedCar!.Look);

        // The key is down for one frame and released for the next, so it counts as one press. From
        // Dune it passes Hidden at index 3 and wraps round to Pebble.
        m.Input.SetKey(Engine.Input.Key.Right, true);
        m.Frames(1);
        m.Input.SetKey(Engine.Input.Key.Right, false);
        m.Frames(1);
        Assert.Equal("Pebble", m.Gm.shopManager.playersCar!.name);
        Assert.Equal(0, ui.carousel.ChosenObject);
    }
}
