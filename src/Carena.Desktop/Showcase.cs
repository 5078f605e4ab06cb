/*
 * Builds a complete demo scene in code: camera, arena, pellets, title and cars, with a director
 * that holds the cars, the explosion sound and the HUD. Build is the one public entry and calls
 * the private builders in a fixed order. Food and cars draw from the same world random source, so
 * the order and number of draws decide the layout that a seed gives. Sprites go through AddSprite,
 * which places in world coordinates, or Local, which places relative to a parent; the flags, car
 * body and bumper make their renderers directly. Sorting orders do the layering, from the grid at
 * -200 up to the name labels at 50.
 */
using System.Numerics;
using Carena.Engine.Audio;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Desktop;

/// <summary>
/// The showcase scene the program shows until the game's own scene exists: an arena with a grid and walls,
/// 1,000 pellets, ten cars driving in curves with tire marks, boost trails and exhaust, exploding from time to
/// time, a title in the world and a camera rig following the first car.
/// </summary>
public static class Showcase
{
    /// <summary>Half the side of the square arena, in world units.</summary>
    public const float Bounds = 60f;

    /// <summary>Number of pellets.</summary>
    public const int FoodCount = 1000;

    /// <summary>Number of cars.</summary>
    public const int CarCount = 10;

    private static readonly Color GridColor = Color.FromHex("#263043");
    private static readonly Color WallColor = Color.FromHex("#3A475E");
    private static readonly Color WallTopColor = Color.FromHex("#56657F");
    private static readonly Color BumperColor = Color.FromHex("#F2F4F7");
    private static readonly Color WheelColor = Color.FromHex("#11151C");

    /// <summary>
    /// Indexed by car number, like Names, so both need at least CarCount entries.
    /// </summary>
    private static readonly string[] CarColors =
        ["#E69F00", "#56B4E9", "#009E73", "#F0E442", "#0072B2", "#D55E00", "#CC79A7", "#FFFFFF", "#F5B74A", "#8FD0F2"];

    private static readonly string[] Names =
        ["You", "Comet", "Rusty", "Pixel", "Nova", "Blaze", "Mango", "Ghost", "Turbo", "Pebble"];

    /// <summary>
    /// Both palettes are read with one index drawn from this array's length, so BigFood must have
    /// at least as many colors as SmallFood.
    /// </summary>
    private static readonly string[] SmallFood = ["#FFD6A5", "#CAFFBF", "#9BF6FF", "#BDB2FF", "#FFC6FF"];
    private static readonly string[] BigFood = ["#FF9F40", "#4CD964", "#22D3EE", "#7C6CFF", "#FF5CFF"];

    /// <summary>Builds the scene into a world (whose random source places everything, so a seed repeats it).</summary>
    /// <returns>The camera rig, which follows the first car.</returns>
    public static CameraRig Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Build(() =>
        {
            // The rig comes first because the first car is built with it. Moving BuildFood behind
            // the cars, or adding a draw in between, would change every later position for the
            // same seed.
            var rig = BuildCamera(world);
            BuildArena(world);
            BuildFood(world);
            BuildTitle(world);
            var director = new SceneObject(world, "ShowcaseDirector").AddComponent<ShowcaseDirector>();
            director.Bounds = Bounds;
            director.ExplosionSound = director.SceneObject.AddComponent<AudioSource>();
            director.ExplosionSound.Clip = ShowcaseSounds.Explosion();
            director.ExplosionSound.Volume = 0.5f;
            // Set before the loop, whose first pass already writes to director.Hud.
            director.Hud = ShowcaseHud.Build(world);
            for (int i = 0; i < CarCount; i++)
            {
                var color = Color.FromHex(CarColors[i]);
                float r = Bounds * 0.6f;
                // The first car starts in the center and draws no position. Each other car draws
                // x, then y, between -36 and 36 (60 * 0.6), which keeps it well away from the
                // walls. The heading on the next line is drawn for all cars, the first included.
                var at = i == 0 ? Vector2.Zero : new Vector2(world.Random.Range(-r, r), world.Random.Range(-r, r));
                // Only the first car receives the rig, and BuildCar also takes that as the sign to
                // give it a boost sound.
                var driver = BuildCar(world, i, color, at, world.Random.Range(-180f, 180f), i == 0 ? rig : null);
                director.Cars.Add((driver, color));
                if (i == 0)
                {
                    director.Hud.Followed = driver;
                    rig.AddTarget(driver.Transform);
                    rig.JumpToPosition(driver.Transform.Position);
                }
            }
            return rig;
        });
    }

    private static CameraRig BuildCamera(World world)
    {
        var o = new SceneObject(world, "Main Camera") { Tag = RenderRegistry.MainCameraTag };
        // Set back to z = -10, while the objects placed by the other builders lie at z = 0.
        o.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = o.AddComponent<Camera>();
        camera.OrthographicSize = 9f;
        var rig = o.AddComponent<CameraRig>();
        rig.FollowSharpness = 5f;
        return rig;
    }

    private static void BuildArena(World world)
    {
        var arena = new SceneObject(world, "Arena");
        float side = 2f * Bounds;
        // Runs from -60 to 60 in steps of 10, which gives 13 lines each way. The extra 0.01 keeps
        // the line at the far border even if adding up floats ends slightly above Bounds.
        for (float v = -Bounds; v <= Bounds + 0.01f; v += 10f)
        {
            AddSprite(world, arena.Transform, "GridX", new Vector2(v, 0f), new Vector2(0.08f, side), GridColor, -200);
            AddSprite(world, arena.Transform, "GridY", new Vector2(0f, v), new Vector2(side, 0.08f), GridColor, -200);
        }
        const float thick = 1.2f;
        // The center line of a wall: 60 + 0.6 = 60.6, so its inner face lies exactly on Bounds and
        // the wall takes nothing from the arena.
        float outer = Bounds + thick * 0.5f;
        // Two thicknesses longer than the side (122.4), so that the walls overlap at the corners
        // and leave no notch there.
        float length = side + 2f * thick;
        // The last argument points from the wall to the arena; it must lie along the wall's thin
        // axis, since Wall derives the edge from it.
        Wall(world, arena.Transform, new Vector2(0f, outer), new Vector2(length, thick), new Vector2(0f, -1f));
        Wall(world, arena.Transform, new Vector2(0f, -outer), new Vector2(length, thick), new Vector2(0f, 1f));
        Wall(world, arena.Transform, new Vector2(outer, 0f), new Vector2(thick, length), new Vector2(-1f, 0f));
        Wall(world, arena.Transform, new Vector2(-outer, 0f), new Vector2(thick, length), new Vector2(1f, 0f));
    }

    // A wall with its lighter top edge on the side that faces the arena.
    private static void Wall(World world, Transform parent, Vector2 at, Vector2 size, Vector2 inward)
    {
        AddSprite(world, parent, "Wall", at, size, WallColor, -50);
        const float edge = 0.15f;
        // The strip is thin along the inward axis and as long as the wall along the other one.
        var edgeSize = inward.X != 0f ? new Vector2(edge, size.Y) : new Vector2(size.X, edge);
        // Half the wall's thickness less half the strip's, so the strip ends flush with the inner
        // face. For the top wall this is 0.6 - 0.075 = 0.525 downwards: its center goes from 60.6
        // to 60.075 and it covers 60 to 60.15.
        var offset = inward * ((inward.X != 0f ? size.X : size.Y) * 0.5f - edge * 0.5f);
        AddSprite(world, parent, "WallTop", at + offset, edgeSize, WallTopColor, -49);
    }

    private static void BuildFood(World world)
    {
        var holder = new SceneObject(world, "Food");
        // Pellet centers keep one unit from the walls, so that even the big ones, 1.2 across,
        // don't reach into them.
        float r = Bounds - 1f;
        for (int i = 0; i < FoodCount; i++)
        {
            var at = new Vector2(world.Random.Range(-r, r), world.Random.Range(-r, r));
            // Drawn for big and small pellets alike, so each pellet uses three random values
            // whatever its kind.
            int hue = world.Random.Range(0, SmallFood.Length);
            // True for 0, 20, 40 and so on up to 980: 50 big pellets and 950 small ones.
            if (i % 20 == 0)
            {
                var color = Color.FromHex(BigFood[hue]);
                var big = AddSprite(world, holder.Transform, "BigFood", at, new Vector2(1.2f, 1.2f), color, 1);
                big.Sprite = Sprite.Circle;
                // A child of its pellet, yet given the same position again, because AddSprite
                // takes world coordinates. Order 0 puts the ring under the pellet's 1.
                var glow = AddSprite(world, big.Transform, "Glow", at, new Vector2(2f, 2f), color.WithAlpha(0.3f), 0);
                glow.Sprite = new Sprite(SpriteShape.Ring, Thickness: 0.25f);
            }
            else
            {
                var small = AddSprite(world, holder.Transform, "Food", at, new Vector2(0.5f, 0.5f), Color.FromHex(SmallFood[hue]), 1);
                small.Sprite = Sprite.Circle;
            }
        }
    }

    private static void BuildTitle(World world)
    {
        var o = new SceneObject(world, "Title");
        o.Transform.Position = new Vector3(0f, 6f, 0f);
        var title = o.AddComponent<TextMesh>();
        title.Text = "CARENA";
        title.FontSize = 4f;
        title.Bold = true;
        title.Shadow = true;
        // Above the grid and walls but below pellets and cars, which therefore pass over the
        // title; the subtitle and flags use the same order.
        title.SortingOrder = -5;
        var sub = new SceneObject(world, "Subtitle");
        sub.Transform.Position = new Vector3(0f, 3.2f, 0f);
        var text = sub.AddComponent<TextMesh>();
        text.Text = "engine showcase";
        text.FontSize = 1.2f;
        text.Shadow = true;
        text.Color = Color.FromHex("#C9D1D9");
        text.SortingOrder = -5;

        // Two chequered flags from a picture made in memory, the way downloaded pictures reach the screen.
        var flag = CheckerTexture(8, Color.FromHex("#F2F4F8"), Color.FromHex("#11151C"));
        foreach (float x in (ReadOnlySpan<float>)[-11.5f, 11.5f])
        {
            var f = new SceneObject(world, "Flag");
            f.Transform.Position = new Vector3(x, 6f, 0f);
            var s = f.AddComponent<SpriteRenderer>();
            // Center and extents are both half the picture, (32, 32) for 64 pixels a side, so the
            // region covers all of it; the last argument puts the pivot in the middle.
            s.Sprite = Sprite.Create(flag, Bounds2D.FromCenterExtents(new Vector2(flag.Width, flag.Height) * 0.5f, new Vector2(flag.Width, flag.Height) * 0.5f), new Vector2(0.5f, 0.5f));
            s.Size = new Vector2(3f, 3f);
            s.SortingOrder = -5;
        }
    }

    /// <summary>
    /// Fills a square picture with four bytes per pixel in the order red, green, blue, alpha; 8
    /// cells of 8 pixels give 64 by 64.
    /// </summary>
    private static Texture2D CheckerTexture(int cells, Color light, Color dark)
    {
        const int cellPixels = 8;
        int size = cells * cellPixels;
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Whole-number division gives the cell, and an even sum of column and row is
                // light. Pixel (9, 3) is in cell (1, 0), so dark; pixel (9, 12) is in cell (1, 1),
                // so light.
                var c = ((x / cellPixels) + (y / cellPixels)) % 2 == 0 ? light : dark;
                // Rows follow each other without padding: pixel (1, 2) of a 64-pixel picture
                // starts at (2 * 64 + 1) * 4 = 516.
                int i = (y * size + x) * 4;
                // Scales a channel from 0..1 to a byte; the cast drops the fraction, so 0.5
                // becomes 127.
                pixels[i] = (byte)(c.R * 255f);
                pixels[i + 1] = (byte)(c.G * 255f);
                pixels[i + 2] = (byte)(c.B * 255f);
                pixels[i + 3] = 255;
            }
        }
        return new Texture2D(size, size, pixels);
    }

    /// <summary>
    /// Assembles one car from child objects and returns the driver that gets references to its
    /// moving parts. The car's front is +y in its own frame: the bumper sits at 0.9, trail and
    /// exhaust at -0.85. Orders stack the parts: trail 5, smoke 6, wheels 9, body 10, windows 11,
    /// bumper 12 and 13, name 50.
    /// </summary>
    private static ShowcaseDriver BuildCar(World world, int index, Color color, Vector2 at, float heading, CameraRig? rig)
    {
        var car = new SceneObject(world, Names[index]);
        car.Transform.Position = new Vector3(at, 0f);
        car.Transform.RotationZ = heading;
        var body = car.AddComponent<SpriteRenderer>();
        body.Sprite = Sprite.Rounded(0.3f);
        body.Size = new Vector2(1f, 1.6f);
        body.Color = color;
        body.SortingOrder = 10;

        var dark = Color.Lerp(color, Color.Black, 0.6f);
        var windows = new SceneObject(world, "WindowPos");
        // The car is already placed and turned here. With worldPositionStays false the holder
        // keeps its local values and so takes on the car's frame; the other holders below rely on
        // the same.
        windows.Transform.SetParent(car.Transform, worldPositionStays: false);
        Local(world, windows.Transform, "Windows", new Vector2(0f, 0.25f), new Vector2(0.78f, 0.34f), dark, 11, Sprite.Rounded(0.1f));
        Local(world, windows.Transform, "RearWindow", new Vector2(0f, -0.5f), new Vector2(0.7f, 0.22f), dark, 11, Sprite.Rounded(0.08f));

        var wheels = new SceneObject(world, "WheelsPos");
        wheels.Transform.SetParent(car.Transform, worldPositionStays: false);
        var mounts = new Transform[2];
        for (int i = 0; i < 4; i++)
        {
            // Even numbers are left and odd ones right; 0 and 1 are the front pair, 2 and 3 the
            // rear pair.
            float x = i % 2 == 0 ? -0.55f : 0.55f, y = i < 2 ? 0.5f : -0.5f;
            Local(world, wheels.Transform, "Wheel", new Vector2(x, y), new Vector2(0.22f, 0.42f), WheelColor, 9,
                Sprite.Rounded(0.06f));
            // Only the rear wheels get a mount, an empty object at the wheel's place. Wheel 2
            // fills mounts[0] (left) and wheel 3 mounts[1] (right), so no entry stays null.
            if (i >= 2)
            {
                var tire = new SceneObject(world, i == 2 ? "BackLeft" : "BackRight");
                tire.Transform.SetParent(wheels.Transform, worldPositionStays: false);
                tire.Transform.LocalPosition = new Vector3(x, y, 0f);
                mounts[i - 2] = tire.Transform;
            }
        }

        var bumper = new SceneObject(world, "Bumper");
        bumper.Transform.SetParent(car.Transform, worldPositionStays: false);
        bumper.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        var edge = bumper.AddComponent<SpriteRenderer>();
        edge.Sprite = Sprite.Capsule;
        edge.Size = new Vector2(1.2f, 0.3f);
        edge.Color = Color.Lerp(BumperColor, Color.Black, 0.2f);
        edge.SortingOrder = 12;
        Local(world, bumper.Transform, "BumperFace", Vector2.Zero, new Vector2(1.12f, 0.22f), BumperColor, 13,
            Sprite.Capsule);

        var trailPos = new SceneObject(world, "TrailPos");
        trailPos.Transform.SetParent(car.Transform, worldPositionStays: false);
        // Just behind the body, whose rear edge is at -0.8, half its length of 1.6.
        trailPos.Transform.LocalPosition = new Vector3(0f, -0.85f, 0f);
        var trail = trailPos.AddComponent<ParticleSystem>();
        // Does not start with the car; the driver gets this system as Trail.
        trail.PlayOnEnable = false;
        trail.RateOverTime = 70f;
        trail.StartLifetime = new FloatRange(0.35f, 0.55f);
        trail.StartSize = new FloatRange(0.55f, 0.75f);
        trail.EndSizeMultiplier = 0.25f;
        trail.StartColor = color;
        // The same color at zero alpha, so the trail fades out without changing its hue.
        trail.EndColor = color.WithAlpha(0f);
        trail.ShapeRadius = 0.15f;
        trail.SortingOrder = 5;

        var exhaust = new SceneObject(world, "Exhaust");
        exhaust.Transform.SetParent(car.Transform, worldPositionStays: false);
        exhaust.Transform.LocalPosition = new Vector3(0.28f, -0.85f, 0f);
        // Turned half a circle against the car, so this object's own forward axis points to the
        // rear.
        exhaust.Transform.LocalRotationZ = 180f;
        var smoke = exhaust.AddComponent<ParticleSystem>();
        smoke.RateOverTime = 14f;
        smoke.StartLifetime = new FloatRange(0.5f, 0.8f);
        smoke.StartSpeed = new FloatRange(0.8f, 1.6f);
        smoke.SpreadAngle = 40f;
        smoke.Drag = 1.5f;
        smoke.StartSize = 0.14f;
        // The smoke grows, from 0.14 to about 0.39, whereas the trail shrinks to a quarter.
        smoke.EndSizeMultiplier = 2.8f;
        smoke.StartColor = new Color(0.75f, 0.78f, 0.85f, 0.45f);
        smoke.EndColor = new Color(0.75f, 0.78f, 0.85f, 0f);
        smoke.SortingOrder = 6;

        var ui = new SceneObject(world, "UI");
        ui.Transform.SetParent(car.Transform, worldPositionStays: false);
        var name = new SceneObject(world, "Name");
        name.Transform.SetParent(ui.Transform, worldPositionStays: false);
        name.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var label = name.AddComponent<TextMesh>();
        label.Text = Names[index];
        label.FontSize = 0.55f;
        label.Shadow = true;
        label.SortingOrder = 50;

        var driver = car.AddComponent<ShowcaseDriver>();
        // One unit inside the walls, the same margin as for the pellets; the director gets the
        // full Bounds.
        driver.Bounds = Bounds - 1f;
        driver.Trail = trail;
        driver.TireMounts = mounts;
        driver.Ui = ui.Transform;
        driver.Rig = rig;
        // Holds for the first car alone; for the others BoostSound is not set here.
        if (rig is not null)
        {
            driver.BoostSound = car.AddComponent<AudioSource>();
            driver.BoostSound.Clip = ShowcaseSounds.Boost();
            driver.BoostSound.Volume = 0.4f;
        }
        return driver;
    }

    private static SpriteRenderer AddSprite(World world, Transform parent, string name, Vector2 at, Vector2 size, Color color, int order)
    {
        var o = new SceneObject(world, name);
        o.Transform.SetParent(parent, worldPositionStays: false);
        // Set after the parent and in world coordinates, so the position holds wherever the parent
        // is. The shape is left to the caller, through the returned renderer.
        o.Transform.Position = new Vector3(at, 0f);
        var s = o.AddComponent<SpriteRenderer>();
        s.Size = size;
        s.Color = color;
        s.SortingOrder = order;
        return s;
    }

    // A sprite placed relative to its parent (the car's parts).
    private static void Local(World world, Transform parent, string name, Vector2 at, Vector2 size, Color color, int order, Sprite sprite)
    {
        var s = AddSprite(world, parent, name, Vector2.Zero, size, color, order);
        // Replaces the world origin that AddSprite was given; without this line the car's parts
        // would stay there instead of sitting on the car.
        s.Transform.LocalPosition = new Vector3(at, 0f);
        s.Sprite = sprite;
    }
}
