using System.Numerics;
using Carena.Engine.Physics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>The car templates' looks and the builder of a car's tree (body, bumper, wheels, name, crown).</summary>
/// <remarks>
/// The tree's named children are the ones the match looks up: "TrailPos", "Bumper", "UI" with "Crown" and
/// "Name", "RaycastStartingPosition", "WheelsPos" with "BackLeft" and "BackRight" (each with a "Tire"),
/// "ZoneDetector" and "WindowPos" with "Windows". Other children are decoration only.
/// </remarks>
public static class CarArt
{
    /// <summary>Drawn height of the bumper bar (its width follows the score).</summary>
    public const float BumperHeight = 0.3f;

    /// <summary>Drawing order of the car body; the other parts sit just below or above it.</summary>
    public const int BodyOrder = 10;

    /// <summary>Every car template's look, in catalogue order.</summary>
    public static IReadOnlyList<CarStyle> Styles { get; } =
    [
        new("Pebble", Color.FromHex("#E69F00"), CarShape.Compact, new Vector2(0.95f, 1.5f)),
        new("Stretch", Color.FromHex("#56B4E9"), CarShape.Limo, new Vector2(0.92f, 1.95f)),
        new("Brute", Color.FromHex("#D55E00"), CarShape.Muscle, new Vector2(1.15f, 1.7f)),
        new("Shuttle", Color.FromHex("#009E73"), CarShape.CabForward, new Vector2(1.0f, 1.55f)),
        new("Hauler", Color.FromHex("#F0E442"), CarShape.Pickup, new Vector2(1.0f, 1.8f)),
        new("Dune", Color.FromHex("#CC79A7"), CarShape.Buggy, new Vector2(0.8f, 1.35f)),
        new("Courier", Color.FromHex("#FFFFFF"), CarShape.Van, new Vector2(1.05f, 1.75f)),
        new("Arrow", Color.FromHex("#0072B2"), CarShape.Sports, new Vector2(0.98f, 1.7f)),
        new("Titan", Color.FromHex("#B36B00"), CarShape.Truck, new Vector2(1.02f, 2.1f)),
        new("Bubble", Color.FromHex("#E6A9CB"), CarShape.Bubble, new Vector2(1.0f, 1.25f)),
        new("Wedge", Color.FromHex("#8FD0F2"), CarShape.Wedge, new Vector2(1.0f, 1.65f)),
        new("Bolt", Color.FromHex("#66C9A8"), CarShape.Formula, new Vector2(0.75f, 1.8f)),
    ];

    /// <summary>The style of a name, or null when no style has it.</summary>
    public static CarStyle? Find(string name)
    {
        foreach (var s in Styles)
            if (s.Name == name)
                return s;
        return null;
    }

    /// <summary>Builds an unparented car at the origin facing +y, with every named part, collider and body.</summary>
    public static SceneObject Build(World world, CarStyle style)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(style);
        var layout = CarLayout.Of(style);
        var size = style.BodySize;
        float front = size.Y * 0.5f;

        var car = new SceneObject(world, style.Name) { Layer = world.Layers.NameToLayer("Player") };
        var body = car.AddComponent<SpriteRenderer>();
        body.Sprite = CarSprites.Body(style);
        body.Size = size;
        body.Color = style.Color;
        body.SortingOrder = BodyOrder;
        car.AddComponent<Rigidbody2D>();
        var hull = car.AddComponent<BoxCollider2D>();
        hull.Size = size;

        var windowPos = Child(world, car, "WindowPos", Vector2.Zero);
        var windows = Child(world, windowPos, "Windows", Vector2.Zero).AddComponent<SpriteRenderer>();
        windows.Sprite = CarSprites.Windows(style);
        windows.Size = size;
        windows.Color = Color.Lerp(style.Color, Palette.Glass, 0.75f);
        windows.SortingOrder = BodyOrder + 1;

        BuildWheels(world, car, layout);
        BuildBumper(world, car, style);

        Child(world, car, "RaycastStartingPosition", new Vector2(0f, front + BumperHeight + 0.1f));

        var trailPos = Child(world, car, "TrailPos", new Vector2(0f, -front + 0.05f));
        var trail = trailPos.AddComponent<ParticleSystem>();
        trail.PlayOnEnable = false;
        trail.RateOverTime = 70f;
        trail.StartLifetime = new FloatRange(0.35f, 0.55f);
        trail.StartSize = new FloatRange(size.X * 0.55f, size.X * 0.75f);
        trail.EndSizeMultiplier = 0.25f;
        trail.StartColor = style.Color.WithAlpha(0.9f);
        trail.EndColor = style.Color.WithAlpha(0f);
        trail.ShapeRadius = 0.15f;
        trail.SortingOrder = BodyOrder - 5;

        var detector = Child(world, car, "ZoneDetector", Vector2.Zero);
        detector.Layer = world.Layers.NameToLayer("ZoneDetector");
        var zone = detector.AddComponent<CircleCollider2D>();
        zone.IsTrigger = true;
        zone.Radius = 0.25f;

        BuildLabel(world, car, style, front);
        return car;
    }

    private static void BuildWheels(World world, SceneObject car, CarLayout layout)
    {
        var wheels = Child(world, car, "WheelsPos", Vector2.Zero);
        var w = layout.WheelSize;
        float x = layout.WheelX;
        Wheel(world, wheels, "FrontLeft", new Vector2(-x, layout.FrontWheelY), w);
        Wheel(world, wheels, "FrontRight", new Vector2(x, layout.FrontWheelY), w);
        // The back wheels carry the tire-mark mounts: "Tire" stays empty, marks are attached under it.
        Child(world, Wheel(world, wheels, "BackLeft", new Vector2(-x, layout.BackWheelY), w), "Tire", Vector2.Zero);
        Child(world, Wheel(world, wheels, "BackRight", new Vector2(x, layout.BackWheelY), w), "Tire", Vector2.Zero);
    }

    private static SceneObject Wheel(World world, SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var o = Child(world, parent, name, at);
        var s = o.AddComponent<SpriteRenderer>();
        s.Sprite = CarSprites.Wheel(size);
        s.Size = size;
        s.Color = Palette.Wheel;
        s.SortingOrder = BodyOrder - 1;
        return o;
    }

    private static void BuildBumper(World world, SceneObject car, CarStyle style)
    {
        var bumper = Child(world, car, "Bumper", new Vector2(0f, style.BodySize.Y * 0.5f + BumperHeight * 0.25f));
        bumper.Layer = world.Layers.NameToLayer("Trail");
        var bar = bumper.AddComponent<SpriteRenderer>();
        bar.Sprite = CarSprites.Bumper;
        bar.Size = new Vector2(style.BumperWidth, BumperHeight);
        bar.Color = Palette.Bumper;
        bar.SortingOrder = BodyOrder + 3;
        var hit = bumper.AddComponent<BoxCollider2D>();
        hit.Size = bar.Size;
    }

    private static void BuildLabel(World world, SceneObject car, CarStyle style, float front)
    {
        var ui = Child(world, car, "UI", Vector2.Zero);
        float nameY = MathF.Max(front, 0.8f) + 0.6f;
        var name = Child(world, ui, "Name", new Vector2(0f, nameY)).AddComponent<TextMesh>();
        name.Text = style.Name;
        name.FontSize = 0.5f;
        name.Bold = true;
        name.Shadow = true;
        name.Color = Color.White;
        name.SortingOrder = 50;

        var crown = Child(world, ui, "Crown", new Vector2(0f, nameY + 0.65f));
        var icon = crown.AddComponent<SpriteRenderer>();
        icon.Sprite = ArenaSprites.Crown;
        icon.Size = new Vector2(0.8f, 0.6f);
        icon.Color = Palette.Gold;
        icon.SortingOrder = 51;
        crown.SetActive(false);
    }

    /// <summary>Drawing order of the ring under the player's car: above pellets and tire marks, under every car.</summary>
    public const int MarkerOrder = BodyOrder - 7;

    /// <summary>Puts the player's marker under a car: a soft accent ring on the ground and a lighter halo, so the
    /// player finds their car at a glance whatever its colour.</summary>
    public static SceneObject AddPlayerMarker(SceneObject car)
    {
        ArgumentNullException.ThrowIfNull(car);
        var marker = Child(car.World, car, "PlayerMarker", Vector2.Zero);
        var halo = marker.AddComponent<SpriteRenderer>();
        halo.Sprite = Sprite.Circle;
        halo.Size = new Vector2(2.9f, 2.9f);
        halo.Color = Palette.Accent.WithAlpha(0.12f);
        halo.SortingOrder = MarkerOrder;
        var ring = Child(car.World, marker, "Ring", Vector2.Zero).AddComponent<SpriteRenderer>();
        ring.Sprite = new Sprite(SpriteShape.Ring, Thickness: 0.1f);
        ring.Size = new Vector2(3f, 3f);
        ring.Color = Palette.Accent.WithAlpha(0.75f);
        ring.SortingOrder = MarkerOrder + 1;
        return marker;
    }

    internal static SceneObject Child(World world, SceneObject parent, string name, Vector2 at)
    {
        var o = new SceneObject(world, name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        return o;
    }
}
