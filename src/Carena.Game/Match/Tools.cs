using System.Numerics;
using Carena.Engine.Input;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.Services;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Stateless match helpers: heading conversions, angle arithmetic and small scene-object edits.</summary>
/// <remarks>
/// A heading is an angle in degrees about z, 0 along +y and growing counterclockwise (90 points along -x).
/// The constants are the single-precision degree/radian factors the game has always used, so stored and
/// replayed headings come out bit for bit the same.
/// </remarks>
public static class Tools
{
    private const float RadToDeg = 57.29578f;
    private const float DegToRad = 0.017453292f;
    private const float BaseFixedStep = 0.02f;
    private const int MaxLoggedUrlLength = 200;

    // One reused buffer for the UI ray cast: everything here runs on the main thread.
    // One hit list per thread: worlds on other threads ask at the same time.
    [ThreadStatic]
    private static List<RaycastResult>? _uiHits;

    /// <summary>The heading of a direction vector, in degrees from -180 to 180; z is ignored.</summary>
    /// <remarks>Straight down, (0, -1), is 180: the negated x is taken as 0 - x so it is never -0.</remarks>
    public static float vector3ToAngle(Vector3 vect) => MathF.Atan2(0f - vect.X, vect.Y) * RadToDeg;

    /// <summary>The unit direction vector of a heading in the x-y plane (the zero vector if it degenerates).</summary>
    public static Vector3 angleToVector3(float angle)
    {
        float t = (angle + 90f) * DegToRad;
        return EngineMath.SafeNormalize(new Vector3(MathF.Cos(t), MathF.Sin(t), 0f));
    }

    /// <summary>An angle brought into [0, 360] (negative arguments get 360 added to their remainder).</summary>
    /// <remarks>The sign test is on the argument, so -360 gives 360, not 0.</remarks>
    public static float clampAngle(float angle)
    {
        float r = angle % 360f;
        return angle < 0f ? r + 360f : r;
    }

    /// <summary>The unsigned angle between two headings, in [0, 180].</summary>
    public static float getDistanceInDegrees(float a, float b)
    {
        float d = clampAngle(clampAngle(b) - clampAngle(a));
        return MathF.Min(MathF.Abs(d), MathF.Abs(clampAngle(360f - d)));
    }

    /// <summary>True when the short way from one heading to another increases the angle.</summary>
    /// <remarks>A half turn counts as not shorter the increasing way.</remarks>
    public static bool shouldIncrement(float start, float target)
    {
        if (start > target)
            return !shouldIncrement(target, start);
        float diff = target - start;
        return diff < 360f - diff;
    }

    /// <summary>The first direct child with exactly this name, or null (grandchildren are not searched).</summary>
    public static SceneObject? getChildWithName(SceneObject go, string name)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.Transform.Find(name)?.SceneObject;
    }

    /// <summary>The first direct child with this tag, or null.</summary>
    public static SceneObject? getChildWithTag(SceneObject go, string tag)
    {
        ArgumentNullException.ThrowIfNull(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.Tag == tag)
                return children[i].SceneObject;
        return null;
    }

    /// <summary>The direct children on the named layer of the object's world, in child order.</summary>
    /// <remarks>An unknown layer name matches no child.</remarks>
    public static List<SceneObject> getChildrenOnLayer(SceneObject go, string layerName)
    {
        ArgumentNullException.ThrowIfNull(go);
        var list = new List<SceneObject>();
        int layer = go.World.Layers.NameToLayer(layerName);
        if (layer < 0)
            return list;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.Layer == layer)
                list.Add(children[i].SceneObject);
        return list;
    }

    /// <summary>Sets the world x coordinate, keeping y and z.</summary>
    public static void setX(SceneObject go, float x)
    {
        ArgumentNullException.ThrowIfNull(go);
        var p = go.Transform.Position;
        go.Transform.Position = p with { X = x };
    }

    /// <summary>Sets the world y coordinate, keeping x and z.</summary>
    public static void setY(SceneObject go, float y)
    {
        ArgumentNullException.ThrowIfNull(go);
        var p = go.Transform.Position;
        go.Transform.Position = p with { Y = y };
    }

    /// <summary>Sets the world y coordinate, keeping x and z (the same as <see cref="setY"/>).</summary>
    public static void MoveToY(SceneObject go, float y) => setY(go, y);

    /// <summary>Sets the x coordinate of the local position.</summary>
    public static void setLocalX(SceneObject go, float x)
    {
        ArgumentNullException.ThrowIfNull(go);
        var p = go.Transform.LocalPosition;
        go.Transform.LocalPosition = p with { X = x };
    }

    /// <summary>Sets the y coordinate of the local position.</summary>
    public static void setLocalY(SceneObject go, float y)
    {
        ArgumentNullException.ThrowIfNull(go);
        var p = go.Transform.LocalPosition;
        go.Transform.LocalPosition = p with { Y = y };
    }

    /// <summary>Sets the local scale.</summary>
    public static void setScale(SceneObject go, float x, float y, float z)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.Transform.LocalScale = new Vector3(x, y, z);
    }

    /// <summary>Sets the same local scale on all three axes.</summary>
    public static void setScale(SceneObject go, float size) => setScale(go, size, size, size);

    /// <summary>Destroys every child of an object at the end of the frame; does nothing for a missing object.</summary>
    public static void destroyAllChildren(SceneObject? go)
    {
        if (!go.Alive())
            return;
        // The destroys are deferred, so the child list stays as it is while we walk it.
        var children = go!.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            go.World.Destroy(children[i].SceneObject);
    }

    /// <summary>Sets the game's time scale and makes the physics step follow it (scale × 0.02 s).</summary>
    /// <remarks>
    /// The real interval between physics steps stays 0.02 s, so physics keeps its rate against the
    /// display while game time slows down or speeds up. A scale of 0 pauses: no step runs, and the
    /// previous positive step is kept because the clock refuses a zero step (the next non-zero scale
    /// sets a fresh one). A negative or non-finite scale is refused and changes nothing.
    /// </remarks>
    /// <exception cref="ArgumentOutOfRangeException">The scale is negative, NaN or infinite.</exception>
    public static void setTimeScaleExact(float speed)
    {
        var time = World.Current.Time;
        time.TimeScale = speed; // validates before anything changes
        float step = speed * BaseFixedStep;
        // A scale so small that its step rounds to zero keeps the previous step, like a pause.
        if (step > 0f)
            time.FixedDeltaTime = step;
    }

    /// <summary>Hands a web address to the platform's URL opener; only http and https addresses pass.</summary>
    /// <remarks>Never throws: a refused address, a missing opener or a failing one is logged as an error.</remarks>
    public static void openURL(string? url)
    {
        var world = World.CurrentOrNull;
        if (world is null)
            return; // no running game: nothing to open it with and nowhere to report it
        var log = world.Log;
        if (!UrlPolicy.IsAllowed(url))
        {
            log.Error("Error:refused to open the address '" + ForLog(url) + "' (only http and https addresses open)");
            return;
        }
        if (!world.Services.TryGet<IUrlOpener>(out var opener))
        {
            log.Error("Error:no URL opener is installed, cannot open '" + ForLog(url) + "'");
            return;
        }
        try
        {
            if (!opener.Open(url!))
                log.Error("Error:the URL opener did not open '" + ForLog(url) + "'");
        }
        catch (Exception e)
        {
            log.Exception(e, "Error:opening '" + ForLog(url) + "' failed");
        }
    }

    /// <summary>True when the pointer is over an active UI object that carries a button, by the current event system's ray cast.</summary>
    /// <remarks>The argument is not used: the ray is cast through the current world's event system; without one, false.</remarks>
    public static bool IsTouchOverUIObject(EventSystem? es)
    {
        _ = es;
        var world = World.CurrentOrNull;
        if (world is null || EventSystem.Current is not { } system)
            return false;
        var hits = _uiHits ??= [];
        system.RaycastAll(InputState.Of(world).PointerPosition, hits);
        foreach (var hit in hits)
            if (hit.SceneObject.ActiveInHierarchy && hit.SceneObject.GetComponent<Button>() is not null)
                return true;
        return false;
    }

    /// <summary>How many of a UI rectangle's four corners (0 to 4) appear on the screen seen through a camera.</summary>
    /// <remarks>
    /// A corner counts when its screen point lies in [0, width) × [0, height). Corners of a world-space canvas are
    /// seen through the camera (none count without one); corners of a screen-space canvas are screen points already,
    /// so the camera only gives the screen's size there.
    /// </remarks>
    public static int CountCornersVisibleFrom(RectTransform rectTransform, Camera? camera)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        Span<Vector3> corners = stackalloc Vector3[4];
        rectTransform.GetWorldCorners(corners);
        var canvas = rectTransform.Canvas;
        bool throughCamera = canvas is null || canvas.RenderMode == CanvasRenderMode.WorldSpace;
        if (throughCamera && camera is null)
            return 0;
        Vector2 screen = camera?.ScreenSize ?? canvas!.ScreenSize;
        int count = 0;
        foreach (var corner in corners)
        {
            var p = throughCamera ? camera!.WorldToScreenPoint(corner) : corner;
            if (p.X >= 0f && p.X < screen.X && p.Y >= 0f && p.Y < screen.Y)
                count++;
        }
        return count;
    }

    /// <summary>All four corners of the rectangle are on the screen seen through the camera.</summary>
    public static bool IsFullyVisibleFrom(RectTransform rectTransform, Camera? camera) =>
        CountCornersVisibleFrom(rectTransform, camera) == 4;

    /// <summary>At least one corner of the rectangle is on the screen seen through the camera.</summary>
    public static bool IsVisibleFrom(RectTransform rectTransform, Camera? camera) =>
        CountCornersVisibleFrom(rectTransform, camera) > 0;

    /// <summary>All four corners of the rectangle are on the screen seen through the main camera.</summary>
    public static bool IsFullyVisible(RectTransform rectTransform) => IsFullyVisibleFrom(rectTransform, Camera.Main);

    /// <summary>At least one corner of the rectangle is on the screen seen through the main camera.</summary>
    public static bool IsVisible(RectTransform rectTransform) => IsVisibleFrom(rectTransform, Camera.Main);

    // Addresses come from remote data: keep them short and on one line in the log.
    private static string ForLog(string? url)
    {
        if (url is null)
            return "(null)";
        var s = url.Length > MaxLoggedUrlLength ? url[..MaxLoggedUrlLength] + "..." : url;
        return s.ReplaceLineEndings(" ");
    }
}
