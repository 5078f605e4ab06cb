/*
 * Checks a match built by MatchFixture: what the scene holds at the start, which physics layers
 * meet, and that a played car drives and eats. Each test builds and disposes its own fixture, so
 * none depends on the state another one left.
 */
using Carena.Engine.Physics;
using Carena.Engine.Rendering;

namespace Carena.Game.Tests.Scenes;

public class MatchSceneTests
{
    [Fact]
    public void The_scene_starts_in_the_menu_with_bots_food_and_walls_at_the_arena_edge()
    {
        using var m = new MatchFixture(adjust: MatchFixture.Classic());

        Assert.Equal(GameStatus.Menu, m.Gm.gameStatus);
        Assert.InRange(m.Room.players.Count, 5, 9);
        int placed = 0;
        foreach (var list in m.Food.active)
            placed += list.Count;
        // The active pellets are spread over several lists, so only their summed counts can be
        // compared with the total.
        Assert.Equal(1000, placed);
        Assert.Equal(100, m.Food.inactive.Count);
        // A wall one unit thick centred at 150.5 has its inner face at 150; the length of 302
        // spans the 300 between the faces plus one unit at each end.
        Assert.Equal(150f + 0.5f, m.Room.topWall.Transform.Position.Y, 4);
        Assert.Equal(-150.5f, m.Room.leftWall.Transform.Position.X, 4);
        Assert.Equal(new System.Numerics.Vector3(1f, 302f, 1f), m.Room.rightWall.Transform.LocalScale);
        Assert.Equal(m.Content.PlayerVars.cameraStartZoom, Camera.Main!.OrthographicSize);
        Assert.Empty(m.Errors.Errors);
    }

    [Fact]
    public void Only_the_listed_layers_meet()
    {
        using var m = new MatchFixture();
        var layers = m.World.Layers;
        var physics = m.World.Physics;
        string[] names = ["Player", "Trail", "Food", "Zone", "ZoneDetector", "Wall", "Effects"];
        var meets = new HashSet<(string, string)>
        {
            ("Player", "Food"), ("Trail", "Food"), ("Trail", "Player"), ("Trail", "Trail"), ("Zone", "ZoneDetector"),
        };
        foreach (var a in names)
        {
            foreach (var b in names)
            {
                // The set holds each pair in one order while the loops visit both, so Food-Player
                // is found through Player-Food. A pair missing in both orders must not meet.
                bool expected = meets.Contains((a, b)) || meets.Contains((b, a));
                Assert.True(expected == physics.GetLayerCollision(layers.NameToLayer(a), layers.NameToLayer(b)),
                    $"{a}-{b} should {(expected ? "" : "not ")}meet");
            }
        }
    }

    [Fact]
    public void A_played_car_drives_and_eats_food()
    {
        // Dropped food stays where it is dropped, so the pellet ahead is surely on the car's path.
        using var m = new MatchFixture(adjust: c => c.FoodMovingRadius = 0f);
        var car = m.Play();
        var start = car.transform.Position;

        m.Seconds(1);

        Assert.Equal(GameStatus.Playing, m.Gm.gameStatus);
        Assert.InRange(System.Numerics.Vector3.Distance(start, car.transform.Position), 6f, 8f);
        // Drop food just ahead of the car: once its protection is over it eats it.
        m.WaitOutProtection();
        var ahead = car.transform.Position + car.carDirection * 2f;
        // Read after the protection has run out, so that only what is eaten from here on counts.
        int before = car.score;
        m.Food.SpawnFood(ahead, -1);
        m.Seconds(0.5);
        Assert.True(car.score > before);
        Assert.NotNull(car.obj.GetComponent<FoodEater>());
        Assert.NotNull(car.bumper!.GetComponent<TrailCollider>());
        Assert.IsType<BoxCollider2D>(car.bumperCollider);
    }
}
