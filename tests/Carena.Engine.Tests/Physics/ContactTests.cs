using Carena.Engine.Physics;
using Carena.Engine.Scene;

namespace Carena.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_bumper_hitting_a_body_is_told_to_the_bumper_and_both_car_roots_once_each()
    {
        var s = new PhysicsScene();
        var (a, aBumper) = s.Car("A", 0, 0);
        // B sits right in front of A: A's bumper (y 1.0..1.5) reaches into B's body (y 1.4..3.4).
        var (b, _) = s.Car("B", 0, 2.4f);
        s.Steps();

        Assert.Equal(["A.bumper*B@B", "A*B@B", "B*Bumper@A"], s.Take());
        var bodyB = b.GetComponent<BoxCollider2D>()!;
        var bumperA = aBumper.GetComponent<BoxCollider2D>()!;
        var heardByBumper = aBumper.GetComponent<PhysicsProbe>()!.Contacts.Single();
        var heardByRootA = a.GetComponent<PhysicsProbe>()!.Contacts.Single();
        var heardByRootB = b.GetComponent<PhysicsProbe>()!.Contacts.Single();
        foreach (var c in new[] { heardByBumper, heardByRootA })
        {
            Assert.Same(bumperA, c.Collider);
            Assert.Same(bodyB, c.OtherCollider);
            Assert.Same(b, c.OtherObject);
        }
        Assert.Same(bodyB, heardByRootB.Collider);
        Assert.Same(bumperA, heardByRootB.OtherCollider);
        Assert.Same(a, heardByRootB.OtherObject);
        // The point lies in the common region of the bumper and the body.
        Assert.InRange(heardByRootB.Point.Y, 1.4f, 1.5f);
        Assert.InRange(heardByRootB.Point.X, -0.5f, 0.5f);

        // Nothing while the contact lasts or when it ends; a new touch begins again.
        s.Steps(2);
        PhysicsScene.MoveTo(b, 0, 5);
        s.Steps();
        Assert.Empty(s.Take());
        PhysicsScene.MoveTo(b, 0, 2.4f);
        s.Steps();
        Assert.Equal(3, s.Take().Length);
    }

    [Fact]
    public void Bumpers_meeting_head_on_report_the_other_bumper_and_the_other_car()
    {
        var s = new PhysicsScene();
        s.Car("A", 0, 0);
        s.Car("B", 0, 2.9f, heading: 180f); // facing A: bumpers overlap at y 1.0..1.65, bodies stay apart
        s.Steps();
        Assert.Equal(["A.bumper*Bumper@B", "A*Bumper@B", "B.bumper*Bumper@A", "B*Bumper@A"], s.Take());
    }

    [Fact]
    public void Colliders_of_one_body_never_meet_each_other()
    {
        var s = new PhysicsScene();
        var (car, _) = s.Car("A", 0, 0);
        // The root's eater trigger covers its own body and bumper.
        car.AddComponent<CircleCollider2D>().IsTrigger = true;
        car.GetComponent<CircleCollider2D>()!.Radius = 3f;
        s.Steps(2);
        Assert.Empty(s.Take());

        // Taking the bumper off the car makes it a separate party.
        var bumper = car.Transform.Find("Bumper")!;
        bumper.SetParent(null);
        s.Steps();
        Assert.Equal(["A*Bumper@Bumper", "A.bumper*A@A", "A.bumper+A", "A+Bumper"], s.Take());
    }

    [Fact]
    public void A_collider_belongs_to_the_body_its_ancestor_is_put_under()
    {
        var s = new PhysicsScene();
        var (car, _) = s.Car("A", 0, 0);
        var holder = new SceneObject(s.World, "Holder");
        s.Circle("Ring", 0, 0, 3f, trigger: true, parent: holder.Transform);
        s.Steps();
        Assert.Equal(["A+Ring", "Ring+A", "A.bumper+Ring", "A+Ring", "Ring+Bumper"], s.Take());

        // The ring's parent goes under the car: the ring is now the car's, and a body's colliders never meet.
        holder.Transform.SetParent(car.Transform);
        s.Steps();
        Assert.Equal(["A-Ring", "Ring-A", "A-A", "A.bumper-Ring", "A-Ring", "Ring-Bumper", "A-Bumper"], s.Take());

        // An object put beside the ring (no ancestor of it) leaves the ring with the car.
        new SceneObject(s.World, "Other").Transform.SetParent(holder.Transform);
        s.Steps();
        Assert.Empty(s.Take());

        holder.Transform.SetParent(null);
        s.Steps();
        Assert.Equal(["A+Ring", "Ring+A", "A.bumper+Ring", "A+Ring", "Ring+Bumper"], s.Take());
    }

    [Fact]
    public void Turned_boxes_meet_only_where_their_shapes_do()
    {
        var s = new PhysicsScene();
        // A 2 × 2 square turned 45° is a diamond reaching 1.414 along the axes; its box reaches 1.414 everywhere.
        var diamond = s.Box("diamond", 0, 0, 2, 2, trigger: true, rotation: 45f);
        var corner = s.Box("corner", 1.55f, 1.55f, 1, 1, trigger: false);
        var side = s.Box("side", 1.85f, 0, 1, 1, trigger: false);
        s.Steps();
        Assert.Equal(["diamond+side", "side+diamond"], s.Take());

        PhysicsScene.MoveTo(corner, 1.15f, 1.15f);
        s.Steps();
        Assert.Equal(["diamond+corner", "corner+diamond"], s.Take());

        // Turned back square (reaching 1 on each side), the diamond lets go of the side box but keeps the corner.
        diamond.Transform.RotationZ = 0f;
        s.Steps();
        Assert.Equal(["diamond-side", "side-diamond"], s.Take());
    }
}
