using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>A ring of objects around its object (the centre) that turns about the vertical axis toward a target angle.</summary>
/// <remarks>
/// The ring is three-dimensional: objects sit <see cref="DistanceFromCenter"/> along the depth axis, turned about the
/// vertical axis through the centre. Turning left or right moves the target by one neighbour's angle; every frame
/// the centre's rotation goes a fraction <see cref="speedOfrotation"/> of the way there. A view draws the ring.
/// </remarks>
public sealed class CreateCarousel : Component
{
    // Turns closer than this to the target land on it, so a ring at rest stops changing.
    private const float RestDegrees = 0.01f;

    /// <summary>Degrees of the full ring.</summary>
    public static float diameter = 360f;

    /// <summary>The objects on the ring, in order.</summary>
    public SceneObject[] carouselObjects = [];

    /// <summary>Reset the centre's rotation at start.</summary>
    public bool ResetCenterRotation = true;

    /// <summary>Ring radius; also the length of the picking ray.</summary>
    public float DistanceFromCenter = 10f;

    /// <summary>Track the chosen object by index when turning.</summary>
    public bool AssumeObject = true;

    /// <summary>Index of the chosen object.</summary>
    public int ChosenObject;

    /// <summary>Fraction of the remaining turn done each frame.</summary>
    public float speedOfrotation = 0.1f;

    /// <summary>Degrees between neighbours.</summary>
    public float Angle;

    /// <summary>The target rotation about the vertical axis, in degrees.</summary>
    public float newAngle;

    /// <summary>The next turn starts from the current rotation.</summary>
    public bool firstTime = true;

    /// <summary>Radius, around a ring object's place, that the picking ray must pass within to hit it.</summary>
    public float pickRadius = 1f;

    /// <summary>The picking marker made at start.</summary>
    public SceneObject? RaycastPicker { get; private set; }

    /// <summary>Raised after the chosen object changed by a turn.</summary>
    public event Action<int>? Turned;

    /// <summary>The centre's current rotation about the vertical axis, in degrees.</summary>
    public float CurrentAngle => AngleOf(Transform.LocalRotation);

    /// <inheritdoc/>
    protected override void Start()
    {
        RaycastPicker = new SceneObject(World, "RaycastPicker");
        RaycastPicker.Transform.SetParent(Transform, worldPositionStays: false);
        if (ResetCenterRotation)
            Transform.LocalRotation = Quaternion.Identity;
        int n = carouselObjects.Length;
        if (n == 0)
            return;
        Angle = diameter / n;
        for (int i = 0; i < n; i++)
        {
            var t = carouselObjects[i].Transform;
            t.SetParent(Transform, worldPositionStays: false);
            var turn = AboutUp(Angle * (i + 1));
            t.LocalPosition = Vector3.Transform(new Vector3(0f, 0f, DistanceFromCenter), turn);
            t.LocalRotation = turn;
        }
        newAngle = n % 2 == 1 ? Angle * 1.5f : Angle;
        Transform.LocalRotation = AboutUp(newAngle);
        int hit = Pick();
        if (hit > 0)
        {
            newAngle = CurrentAngle + Angle * hit;
            Transform.LocalRotation = AboutUp(newAngle);
        }
    }

    // The ring object the ray from the centre, backwards along the marker's facing, reaches within its length.
    private int Pick()
    {
        var centre = Transform.Position;
        var back = -Vector3.Transform(Vector3.UnitZ, RaycastPicker!.Transform.Rotation);
        int best = -1;
        float bestAlong = float.MaxValue;
        for (int i = 0; i < carouselObjects.Length; i++)
        {
            var to = carouselObjects[i].Transform.Position - centre;
            float along = Vector3.Dot(to, back);
            if (along < 0f || along > DistanceFromCenter + pickRadius)
                continue;
            float off = (to - back * along).Length();
            if (off <= pickRadius && along < bestAlong)
            {
                best = i;
                bestAlong = along;
            }
        }
        return best;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var target = AboutUp(newAngle);
        var now = Transform.LocalRotation;
        float apart = MathF.Abs(Tools.getDistanceInDegrees(AngleOf(now), Tools.clampAngle(newAngle)));
        if (apart < RestDegrees)
        {
            if (now != target)
                Transform.LocalRotation = target;
            return;
        }
        Transform.LocalRotation = Quaternion.Slerp(now, target, Math.Clamp(speedOfrotation, 0f, 1f));
    }

    /// <summary>Turns the ring one neighbour to the left; the chosen object steps down (0 wraps to the last).</summary>
    public void rotateTheCarouselLeft() => Turn(+1);

    /// <summary>Turns the ring one neighbour to the right; the chosen object steps up (the last wraps to 0).</summary>
    public void rotateTheCarouselRight() => Turn(-1);

    private void Turn(int direction)
    {
        float from = firstTime ? CurrentAngle : newAngle;
        firstTime = false;
        newAngle = from + direction * Angle;
        int n = carouselObjects.Length;
        if (AssumeObject && n > 0)
        {
            ChosenObject = direction > 0 ? (ChosenObject == 0 ? n - 1 : ChosenObject - 1) : (ChosenObject == n - 1 ? 0 : ChosenObject + 1);
            Turned?.Invoke(ChosenObject);
        }
    }

    /// <summary>A rotation about the vertical axis by some degrees.</summary>
    public static Quaternion AboutUp(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f));

    /// <summary>The angle about the vertical axis of a rotation about it, in degrees from 0 to 360.</summary>
    public static float AngleOf(Quaternion q)
    {
        float a = 2f * MathF.Atan2(q.Y, q.W) * (180f / MathF.PI);
        return Tools.clampAngle(a);
    }
}
