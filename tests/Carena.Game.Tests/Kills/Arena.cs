using System.Numerics;
using Carena.Engine.Physics;
using Carena.Engine.Scene;

namespace Carena.Game.Tests.Kills;

/// <summary>Placing and inspecting cars of a headless match by hand.</summary>
internal static class Arena
{
    /// <summary>Stops the room from driving the cars, so placements hold across physics passes.</summary>
    public static void Freeze(MatchFixture m) => m.Room.Enabled = false;

    /// <summary>Hides every food item, so no food collider can be found.</summary>
    public static void HideFood(MatchFixture m) => m.Food.foodHolder.SetActive(false);

    public static Collider2D Body(Player p)
    {
        foreach (var c in p.obj.Components)
            if (c is Collider2D { IsTrigger: false } body)
                return body;
        throw new InvalidOperationException($"{p.name} has no body collider.");
    }

    public static bool IsSolid(Player p) => Body(p).Enabled && p.bumperCollider!.Enabled;

    public static void Place(Player p, Vector3 position, float heading)
    {
        p.transform.RotationZ = heading;
        p.transform.Position = position;
    }

    /// <summary>Moves every car but the given ones to a row along the bottom edge, well apart.</summary>
    public static void ParkOthers(MatchFixture m, params Player[] keep)
    {
        int i = 0;
        foreach (var p in m.Room.players.Values)
            if (Array.IndexOf(keep, p) < 0)
                Place(p, new Vector3(-140f + 12f * i++, -140f, 0f), 0f);
    }

    /// <summary>Puts <paramref name="victim"/>'s body just in front of <paramref name="killer"/>'s bumper.</summary>
    public static void PutBodyOnBumper(Player killer, Player victim)
    {
        var front = killer.bumper!.Transform.Position;
        var ahead = Tools.angleToVector3(killer.transform.RotationZ);
        Place(victim, front + ahead * 0.5f, killer.transform.RotationZ + 90f);
    }

    /// <summary>
    /// A T-shaped meeting: <paramref name="a"/> faces +y, <paramref name="b"/> at heading
    /// <paramref name="headingB"/> with the tip of its bumper on the end of a's bumper, away from both bodies.
    /// </summary>
    public static void PlaceBumperMeeting(Player a, Player b, Vector3 at, float headingB)
    {
        Place(a, at, 0f);
        var aBumper = a.bumperCollider!.Bounds;
        var bBox = (BoxCollider2D)b.bumperCollider!;
        float halfB = bBox.Size.X * MathF.Abs(bBox.Transform.LossyScale.X) * 0.5f;
        b.transform.RotationZ = headingB;
        var offset = b.bumper!.Transform.Position - b.transform.Position;
        var target = new Vector3(aBumper.Max.X, aBumper.Center.Y + halfB, 0f);
        b.transform.Position = target - offset;
    }

    /// <summary>Two cars face to face, bumper on bumper, bodies apart.</summary>
    public static void PlaceHeadOn(Player a, Player b, Vector3 at)
    {
        Place(a, at, 0f);
        var aBumper = a.bumperCollider!.Bounds;
        b.transform.RotationZ = 180f;
        var offset = b.bumper!.Transform.Position - b.transform.Position;
        var target = new Vector3(aBumper.Center.X, aBumper.Center.Y + aBumper.Height * 0.5f, 0f);
        b.transform.Position = target - offset;
    }

    public static int ChildrenNamed(SceneObject holder, string name)
    {
        int n = 0;
        foreach (var child in holder.Transform.Children)
            if (child.SceneObject.Name == name && !child.SceneObject.IsDestroyPending)
                n++;
        return n;
    }

    /// <summary>Runs frames until every car is solid (spawn protection over).</summary>
    public static void WaitUntilSolid(MatchFixture m, params Player[] cars)
    {
        bool done = m.Host.RunUntil(() => Array.TrueForAll(cars, IsSolid), 10);
        if (!done)
            throw new InvalidOperationException("The cars stayed protected.");
    }
}
