/*
 * Checks the cars that CarArt builds: the child tree with its layers and colliders, the look of
 * the wheels, how far the styles differ, and that a bumper contact reaches the car that owns the
 * bumper. The first two theories run once for every style name and look the style up again with
 * CarArt.Find. Child walks the tree by name and is shared with other art tests, while
 * DrawnLuminance and Coverage reduce a sprite's pixels to values that can be compared.
 */
using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Physics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Game.Tests.Art;

public class CarArtTests
{
    /// <summary>
    /// Read from CarArt.Styles, so a newly added style gets its own test cases without a change
    /// here.
    /// </summary>
    public static TheoryData<string> StyleNames()
    {
        var data = new TheoryData<string>();
        foreach (var s in CarArt.Styles)
            data.Add(s.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(StyleNames))]
    public void Every_style_builds_the_tree_the_match_looks_up(string styleName)
    {
        var host = new HeadlessHost();
        using var world = host.World;
        var style = CarArt.Find(styleName)!;
        var car = world.Instantiate(new Template(style.Name, w => CarArt.Build(w, style)), Vector3.Zero,
            Quaternion.Identity);
        host.Step();

        Assert.Equal(style.Name, car.Name);
        Assert.Null(car.Transform.Parent);
        Assert.Equal("Player", world.Layers.LayerToName(car.Layer));
        Assert.NotNull(car.GetComponent<Rigidbody2D>());
        var body = car.GetComponent<SpriteRenderer>()!;
        Assert.Equal(style.Color, body.Color);
        Assert.InRange(body.Size.X, 0.7f, 1.3f);
        Assert.InRange(body.Size.Y, 1.2f, 2.2f);
        var hull = car.GetComponent<BoxCollider2D>()!;
        Assert.False(hull.IsTrigger);
        // The collider has to match the drawn body, or cars would collide where nothing is seen to
        // touch.
        Assert.Equal(body.Size, hull.Size);

        var bumper = Child(car, "Bumper");
        Assert.Equal("Trail", world.Layers.LayerToName(bumper.Layer));
        var bar = Assert.Single(bumper.GetComponents<SpriteRenderer>());
        var bumperBox = bumper.GetComponent<BoxCollider2D>()!;
        Assert.False(bumperBox.IsTrigger);
        Assert.Equal(bar.Size, bumperBox.Size);
        Assert.True(bar.Size.X > body.Size.X, "the bumper spans the whole front");
        // Equivalent to asking that the bar's front side reach past the body's nose. For a body 2
        // long and a bar 0.2 deep, the bar's centre must lie beyond 0.9.
        Assert.True(bumper.Transform.LocalPosition.Y > body.Size.Y * 0.5f - bar.Size.Y * 0.5f,
            "the bumper is at the front");
        Assert.True(bar.SortingOrder > body.SortingOrder);

        var ray = Child(car, "RaycastStartingPosition");
        // The point lies ahead of the bumper's front side, so a ray sent forward from it starts
        // outside the car's own bumper box.
        Assert.True(ray.Transform.LocalPosition.Y > bumper.Transform.LocalPosition.Y + bar.Size.Y * 0.5f);

        var trail = Child(car, "TrailPos").GetComponent<ParticleSystem>()!;
        Assert.False(trail.Emitting);
        Assert.Equal(0, trail.ParticleCount);
        // The trail fades to the car's own colour at zero alpha, so its hue does not drift while
        // it disappears.
        Assert.Equal(style.Color.WithAlpha(0f), trail.EndColor);

        var ui = Child(car, "UI");
        Assert.False(Child(ui, "Crown").ActiveSelf);
        var name = Child(ui, "Name").GetComponent<TextMesh>()!;
        Assert.Equal(Color.White, name.Color);
        Assert.True(name.Shadow);
        Assert.True(Child(ui, "Crown").Transform.LocalPosition.Y > name.Transform.LocalPosition.Y);

        var wheels = Child(car, "WheelsPos");
        foreach (var side in new[] { "BackLeft", "BackRight" })
        {
            var tire = Child(Child(wheels, side), "Tire");
            Assert.Equal(0, tire.Transform.ChildCount);
        }

        var detector = Child(car, "ZoneDetector");
        Assert.Equal("ZoneDetector", world.Layers.LayerToName(detector.Layer));
        var zone = detector.GetComponent<CircleCollider2D>()!;
        // The zone detector only senses overlaps, unlike the hull and the bumper, which must be
        // solid.
        Assert.True(zone.IsTrigger);
        Assert.InRange(zone.Radius, 0.05f, 0.5f);

        Assert.Single(Child(Child(car, "WindowPos"), "Windows").GetComponents<SpriteRenderer>());
    }

    [Theory]
    [MemberData(nameof(StyleNames))]
    public void Four_dark_wheels_stick_out_of_the_body(string styleName)
    {
        var host = new HeadlessHost();
        using var _ = host.World;
        var style = CarArt.Find(styleName)!;
        var car = CarArt.Build(host.World, style);
        var wheels = Child(car, "WheelsPos").GetComponentsInChildren<SpriteRenderer>();
        Assert.Equal(4, wheels.Count);
        foreach (var wheel in wheels)
        {
            // Distance from the middle line to the wheel's outer side, the same for left and right
            // thanks to Abs. A wheel at x = -0.5 that is 0.2 wide reaches 0.6, which must exceed
            // half the body's width.
            float outer = MathF.Abs(wheel.Transform.LocalPosition.X) + wheel.Size.X * 0.5f;
            Assert.True(outer > style.BodySize.X * 0.5f, $"{wheel.Name} hides under the body");
            Assert.True(wheel.SortingOrder < car.GetComponent<SpriteRenderer>()!.SortingOrder);
            Assert.True(DrawnLuminance(wheel) < 0.25f, $"{wheel.Name} is not dark");
        }
    }

    [Fact]
    public void Styles_differ_in_name_colour_and_silhouette()
    {
        var styles = CarArt.Styles;
        Assert.True(styles.Count >= 12);
        Assert.Equal(styles.Count, styles.Select(s => s.Name).Distinct().Count());
        Assert.Equal(styles.Count, styles.Select(s => s.Shape).Distinct().Count());
        for (int i = 0; i < styles.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a style with itself.
            for (int j = i + 1; j < styles.Count; j++)
            {
                var a = styles[i].Color;
                var b = styles[j].Color;
                // Sum of the three channel differences, from 0 to 3 for channels between 0 and 1.
                // A shift of 0.04 in every channel gives 0.12 and counts as nearly the same
                // colour.
                float d = MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
                Assert.True(d > 0.15f, $"{styles[i].Name} and {styles[j].Name} have nearly the same colour");
                Assert.NotEqual(Coverage(styles[i]), Coverage(styles[j]));
            }
        }
    }

    [Fact]
    public void A_bumper_touching_another_body_is_reported_to_the_bumpers_car()
    {
        var host = new HeadlessHost();
        using var world = host.World;
        var style = CarArt.Styles[0];
        var template = new Template(style.Name, w => CarArt.Build(w, style));
        var hunter = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // The probe sits on the car's root while the touching collider belongs to the Bumper
        // child, so the contact is only seen if it is passed up to the car.
        var probe = hunter.AddComponent<ContactProbe>();
        var bumperY = Child(hunter, "Bumper").Transform.LocalPosition.Y;
        // The victim lies across the hunter's nose: its body covers the bumper but not the hunter's body.
        var victim = world.Instantiate(template, new Vector3(0f, bumperY + 0.6f, 0f), Transform.RotationAboutZ(90f));
        // Both cars come from one template and share its name; the new name tells them apart in a
        // failure message.
        victim.Name = "victim";
        host.Step(2);

        // Asks for the exact pair of bumper and victim's hull, since other colliders of the two
        // cars may touch as well.
        Assert.Contains(probe.Contacts, c =>
            c.Collider == Child(hunter, "Bumper").GetComponent<BoxCollider2D>() && c.OtherObject == victim &&
            c.OtherCollider == victim.GetComponent<BoxCollider2D>());
    }

    // Average luminance of a renderer's picture as drawn: its pixels' greys, weighted by alpha, times its tint.
    private static float DrawnLuminance(SpriteRenderer r)
    {
        // Pixels take four bytes, with alpha as the fourth.
        var px = r.Sprite.Image!.Pixels;
        double grey = 0, alpha = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            // One channel is enough because the picture is grey. Weighting by alpha keeps
            // see-through pixels from changing the average.
            grey += px[i] / 255.0 * px[i + 3];
            alpha += px[i + 3];
        }
        var c = r.Color;
        // An opaque picture of grey 51 with a white tint gives 0.2. A fully transparent one gives
        // 0 / 0, which is NaN, and fails the "is dark" check rather than passing it.
        return (float)(grey / alpha) * (0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B);
    }

    // How much of the body picture is covered, in the picture's own pixels: a fingerprint of the silhouette.
    private static (int, int, long) Coverage(CarStyle style)
    {
        var host = new HeadlessHost();
        using var _ = host.World;
        var image = CarArt.Build(host.World, style).GetComponent<SpriteRenderer>()!.Sprite.Image!;
        long alpha = 0;
        for (int i = 3; i < image.Pixels.Length; i += 4)
            alpha += image.Pixels[i];
        // Only alpha is summed, so a mere change of colour does not make two silhouettes differ.
        // The size is included because different pictures could add up to the same sum.
        return (image.Width, image.Height, alpha);
    }

    /// <summary>
    /// Fails at the lookup with both names, where a null would only show up later as a less telling
    /// error.
    /// </summary>
    internal static SceneObject Child(SceneObject parent, string name) =>
        parent.Transform.Find(name)?.SceneObject ??
        throw new Xunit.Sdk.XunitException($"{parent.Name} has no child {name}");

    /// <summary>
    /// Keeps contacts as they begin and never removes them, so one that has already ended is still
    /// found by the test.
    /// </summary>
    private sealed class ContactProbe : Component
    {
        public List<Contact2D> Contacts { get; } = [];

        protected override void OnContactBegin(Contact2D contact) => Contacts.Add(contact);
    }
}
