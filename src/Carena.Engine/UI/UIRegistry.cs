using System.Numerics;
using System.Runtime.InteropServices;
using Carena.Engine.Scene;
using Carena.Engine.Services;

namespace Carena.Engine.UI;

/// <summary>The UI of one world: its canvases in order, its event system, the draw list and the UI ray cast.</summary>
/// <remarks>
/// <para>One per world, kept in <see cref="World.Services"/> and reached with <see cref="Of"/>.</para>
/// <para>
/// <see cref="BuildDrawList"/> lays everything out and returns what to draw this frame, canvases from the lowest
/// <see cref="Canvas.SortingOrder"/> up and, within a canvas, in hierarchy order (a parent before its children,
/// children in child order), each later entry over the earlier ones. <see cref="RaycastAll"/> walks the same
/// order backwards, so its first result is the element drawn on top. Both reuse their buffers and allocate nothing.
/// </para>
/// </remarks>
public sealed class UIRegistry
{
    private static readonly Comparison<Canvas> CanvasOrder = static (a, b) =>
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.InstanceId.CompareTo(b.InstanceId);
    };

    private readonly World _world;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sorted = [];
    private readonly List<UIDrawItem> _items = [];

    private UIRegistry(World world) => _world = world;

    /// <summary>The registry of a world, created the first time it is asked for.</summary>
    public static UIRegistry Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static w => new UIRegistry(w));
    }

    /// <summary>The world this registry belongs to.</summary>
    public World World => _world;

    /// <summary>The world's event system, or null when none is enabled.</summary>
    public EventSystem? EventSystem { get; internal set; }

    /// <summary>The text measure in use: the world's <see cref="ITextMeasurer"/>, or the headless one.</summary>
    public ITextMeasurer Measurer =>
        _world.Services.TryGet<ITextMeasurer>(out var m) ? m : HeadlessTextMeasurer.Instance;

    /// <summary>The enabled canvases in drawing order (lowest sorting order first).</summary>
    /// <remarks>The span is valid until the next call.</remarks>
    public ReadOnlySpan<Canvas> GetCanvasesInOrder()
    {
        _sorted.Clear();
        _sorted.AddRange(_canvases);
        var span = CollectionsMarshal.AsSpan(_sorted);
        span.Sort(CanvasOrder);
        return span;
    }

    /// <summary>Lays out every visible canvas and lists what to draw, bottom first.</summary>
    /// <remarks>The span is valid until the next call. Items wholly outside their clip rectangle are left out.</remarks>
    public ReadOnlySpan<UIDrawItem> BuildDrawList()
    {
        _items.Clear();
        var measurer = Measurer;
        double now = _world.Time.RealTimeSinceStartup;
        foreach (var canvas in GetCanvasesInOrder())
        {
            if (!canvas.CanBeSeen || canvas.Transform.Parent?.SceneObject.GetComponent<RectTransform>() is not null)
                continue; // nested canvases are drawn with their outer canvas
            try
            {
                DrawNode(canvas.Transform, canvas, canvas.CanvasToScreen, false, default, 1f, measurer, now);
            }
            catch (Exception e)
            {
                _world.Log.Exception(e, $"Laying out the canvas '{canvas.SceneObject.Name}' failed");
            }
        }
        return CollectionsMarshal.AsSpan(_items);
    }

    /// <summary>Lists the raycast-target graphics under a screen point, topmost first.</summary>
    /// <remarks>
    /// Inactive objects, disabled graphics, graphics that are not raycast targets, subtrees of a canvas group that
    /// does not block raycasts, and parts clipped away by a mask are skipped.
    /// </remarks>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var canvases = GetCanvasesInOrder();
        for (int i = canvases.Length - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.CanBeSeen || canvas.Transform.Parent?.SceneObject.GetComponent<RectTransform>() is not null)
                continue;
            HitNode(canvas.Transform, canvas, canvas.CanvasToScreen, false, default, screenPoint, results);
        }
    }

    /// <summary>Tells the event system that what lies under the pointer may have changed, so it hit-tests again next frame.</summary>
    /// <remarks>
    /// Changes made through the engine's UI types (rectangles, transforms, activation, graphics, groups, masks,
    /// layouts, canvases, the screen size) are noticed without it; it is for a widget whose hit area depends on
    /// something else.
    /// </remarks>
    public void MarkChanged() => _world.MarkUIChanged();

    /// <summary>A stamp of the canvases' screen placement; false when one follows a camera and so may move any frame.</summary>
    internal bool TryGetCanvasStamp(out long stamp)
    {
        stamp = 0;
        if (_canvases.Count == 0)
            return true;
        var screen = _canvases[0].ScreenSize;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.RenderMode != CanvasRenderMode.ScreenSpace)
                return false;
            c.RefreshFor(screen);
            stamp += c.Version;
        }
        return true;
    }

    internal void Add(Canvas c)
    {
        if (!_canvases.Contains(c))
            _canvases.Add(c);
        _world.MarkUIChanged();
    }

    internal void Remove(Canvas c)
    {
        _canvases.Remove(c);
        _world.MarkUIChanged();
    }

    private void DrawNode(Transform t, Canvas canvas, Matrix3x2 canvasToScreen, bool clipped, Bounds2D clip, float alpha,
        ITextMeasurer measurer, double now)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy)
            return;
        var rt = o.GetComponent<RectTransform>();
        if (rt is null)
            return;
        var rect = rt.Rect;
        var toScreen = rt.LocalToCanvas * canvasToScreen;
        bool masks = false;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is CanvasGroup { IsActiveAndEnabled: true } g)
                alpha *= g.Alpha;
            else if (c is Mask { IsActiveAndEnabled: true })
                masks = true;
        }
        if (alpha <= 0f)
            return;
        var bounds = ScreenBox(rect, toScreen);
        if (!clipped || bounds.Intersects(clip))
        {
            var context = new UIDrawContext(canvas, toScreen, rect, clipped, clip, alpha, measurer, now);
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
                    graphic.AddDrawItems(_items, context);
        }
        if (masks)
        {
            if (!Intersect(clipped, clip, bounds, out clip))
                return;
            clipped = true;
        }
        for (int i = 0; i < t.ChildCount; i++)
            DrawNode(t.GetChild(i), canvas, canvasToScreen, clipped, clip, alpha, measurer, now);
    }

    private static void HitNode(Transform t, Canvas canvas, Matrix3x2 canvasToScreen, bool clipped, Bounds2D clip,
        Vector2 point, List<RaycastResult> results)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy)
            return;
        var rt = o.GetComponent<RectTransform>();
        if (rt is null)
            return;
        bool masks = false;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is CanvasGroup { IsActiveAndEnabled: true, BlocksRaycasts: false })
                return;
            if (c is Mask { IsActiveAndEnabled: true })
                masks = true;
        }
        var rect = rt.Rect;
        var toScreen = rt.LocalToCanvas * canvasToScreen;
        var childClip = clip;
        bool childClipped = clipped;
        bool childrenReachable = true;
        if (masks)
        {
            childrenReachable = Intersect(clipped, clip, ScreenBox(rect, toScreen), out childClip) && childClip.Contains(point);
            childClipped = true;
        }
        if (childrenReachable)
            for (int i = t.ChildCount - 1; i >= 0; i--)
                HitNode(t.GetChild(i), canvas, canvasToScreen, childClipped, childClip, point, results);

        if (clipped && !clip.Contains(point))
            return;
        if (!Matrix3x2.Invert(toScreen, out var inverse) || !rect.Contains(Vector2.Transform(point, inverse)))
            return;
        for (int i = components.Count - 1; i >= 0; i--)
            if (components[i] is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } g)
                results.Add(new RaycastResult(g, canvas, point));
    }

    private static Bounds2D ScreenBox(Bounds2D rect, Matrix3x2 m)
    {
        var a = Vector2.Transform(rect.Min, m);
        var b = Vector2.Transform(new Vector2(rect.Min.X, rect.Max.Y), m);
        var c = Vector2.Transform(rect.Max, m);
        var d = Vector2.Transform(new Vector2(rect.Max.X, rect.Min.Y), m);
        return new Bounds2D(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    private static bool Intersect(bool clipped, Bounds2D clip, Bounds2D box, out Bounds2D result)
    {
        if (!clipped)
        {
            result = box;
            return true;
        }
        var min = Vector2.Max(clip.Min, box.Min);
        var max = Vector2.Min(clip.Max, box.Max);
        result = new Bounds2D(min, Vector2.Max(min, max));
        return max.X >= min.X && max.Y >= min.Y;
    }
}
