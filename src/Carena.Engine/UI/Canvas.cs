using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.Services;

namespace Carena.Engine.UI;

/// <summary>The root of a UI hierarchy: lays its elements out over the screen, or on a rectangle in the world.</summary>
/// <remarks>
/// <para>
/// A screen-space canvas covers the screen of the world's <see cref="IScreen"/> (1280 × 720 when none is installed).
/// It is laid out in canvas units, scaled from <see cref="ReferenceResolution"/> by one factor: the weighted
/// geometric mean of the width ratio and the height ratio, <c>scale = (w / refW)^(1 - m) × (h / refH)^m</c> with
/// <c>m = MatchWidthOrHeight</c>. So 0 keeps the reference width, 1 the reference height, and 0.5 (the default)
/// splits the difference; at 1920 × 1080 every setting gives 1.5.
/// </para>
/// <para>
/// A world-space canvas lays out on its own <see cref="RectTransform"/>'s size around its object's position, each
/// canvas unit <see cref="WorldUnitsPerUnit"/> world units, and is seen through <see cref="WorldCamera"/> (or the
/// main camera). Canvases draw and take the pointer in <see cref="SortingOrder"/>, higher on top.
/// A canvas under another canvas is laid out as a plain element of the outer one.
/// </para>
/// </remarks>
public sealed class Canvas : Component
{
    private CanvasRenderMode _renderMode;
    private Vector2 _referenceResolution = new(HeadlessScreen.DefaultWidth, HeadlessScreen.DefaultHeight);
    private float _match = 0.5f;
    private float _worldUnitsPerUnit = 0.01f;
    private float _scale = 1f;
    private Vector2 _screen;
    private Bounds2D _rootRect;
    private int _settings;
    private int _appliedSettings = -1;
    private RectTransform? _rect;

    /// <summary>Screen space or world space.</summary>
    public CanvasRenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            _renderMode = value;
            _settings++;
        }
    }

    /// <summary>Drawing and pointer order: higher values are on top; equal values keep creation order.</summary>
    public int SortingOrder
    {
        get;
        set
        {
            field = value;
            MarkUIChanged();
        }
    }

    /// <summary>The screen size, in pixels, that the canvas's layouts are made for.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A reference resolution is a positive size.");
            _referenceResolution = value;
            _settings++;
        }
    }

    /// <summary>0 scales with the screen's width, 1 with its height, values between blend the two.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set
        {
            _match = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0.5f;
            _settings++;
        }
    }

    /// <summary>World units per canvas unit on a world-space canvas.</summary>
    public float WorldUnitsPerUnit
    {
        get => _worldUnitsPerUnit;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The world scale must be a positive number.");
            _worldUnitsPerUnit = value;
            _settings++;
        }
    }

    /// <summary>The camera a world-space canvas is seen through; null for the main camera.</summary>
    public Camera? WorldCamera
    {
        get;
        set
        {
            field = value;
            MarkUIChanged();
        }
    }

    /// <summary>Screen pixels per canvas unit of a screen-space canvas.</summary>
    public float ScaleFactor
    {
        get
        {
            Refresh(RectTransform);
            return _scale;
        }
    }

    /// <summary>The canvas's size in canvas units (the screen's size over <see cref="ScaleFactor"/> in screen space).</summary>
    public Vector2 Size
    {
        get
        {
            Refresh(RectTransform);
            return _rootRect.Size;
        }
    }

    /// <summary>The canvas's own layout rectangle, added with it when missing.</summary>
    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The screen size in pixels the canvas lays out for.</summary>
    public Vector2 ScreenSize
    {
        get
        {
            if (World.Services.TryGet<IScreen>(out var s) && s.Width > 0 && s.Height > 0)
                return new Vector2(s.Width, s.Height);
            return new Vector2(HeadlessScreen.DefaultWidth, HeadlessScreen.DefaultHeight);
        }
    }

    /// <summary>The camera a world-space canvas is drawn through now, or null (screen space, or no camera).</summary>
    public Camera? EffectiveCamera =>
        _renderMode == CanvasRenderMode.WorldSpace
            ? WorldCamera is { IsActiveAndEnabled: true } c ? c : RenderRegistry.Of(World).MainCamera
            : null;

    /// <summary>True when the canvas can be drawn and hit now (a world-space canvas needs a camera).</summary>
    public bool CanBeSeen => IsActiveAndEnabled && (_renderMode == CanvasRenderMode.ScreenSpace || EffectiveCamera is not null);

    /// <summary>Maps canvas units to screen pixels (y up).</summary>
    public Matrix3x2 CanvasToScreen
    {
        get
        {
            Refresh(RectTransform);
            if (_renderMode == CanvasRenderMode.ScreenSpace)
                return Matrix3x2.CreateScale(_scale);
            var camera = EffectiveCamera;
            if (camera is null)
                return Matrix3x2.Identity;
            var o = camera.WorldToScreenPoint(CanvasToWorld(Vector2.Zero));
            var ex = camera.WorldToScreenPoint(CanvasToWorld(Vector2.UnitX)) - o;
            var ey = camera.WorldToScreenPoint(CanvasToWorld(Vector2.UnitY)) - o;
            return new Matrix3x2(ex.X, ex.Y, ey.X, ey.Y, o.X, o.Y);
        }
    }

    internal int Version { get; private set; }

    internal Bounds2D RootRect => _rootRect;

    /// <summary>The world point of a canvas point (on a screen-space canvas, the screen pixel at z 0).</summary>
    public Vector3 CanvasToWorld(Vector2 canvasPoint)
    {
        if (_renderMode == CanvasRenderMode.ScreenSpace)
            return new Vector3(canvasPoint * ScaleFactor, 0f);
        var t = Transform;
        var ls = t.LossyScale;
        var local = new Vector3(canvasPoint.X * _worldUnitsPerUnit * ls.X, canvasPoint.Y * _worldUnitsPerUnit * ls.Y, 0f);
        return t.Position + Vector3.Transform(local, t.Rotation);
    }

    /// <summary>Refreshes for a screen size, skipping the work when a screen-space canvas has nothing new to apply.</summary>
    internal void RefreshFor(Vector2 screen)
    {
        if (_renderMode == CanvasRenderMode.ScreenSpace && _appliedSettings == _settings && screen == _screen)
            return;
        Refresh(RectTransform);
    }

    internal void Refresh(RectTransform root)
    {
        var screen = ScreenSize;
        Bounds2D rect;
        float scale;
        if (_renderMode == CanvasRenderMode.ScreenSpace)
        {
            // The scale and the rectangle follow from the screen and the settings alone.
            if (_appliedSettings == _settings && screen == _screen)
                return;
            float lw = MathF.Log(screen.X / _referenceResolution.X);
            float lh = MathF.Log(screen.Y / _referenceResolution.Y);
            scale = MathF.Exp(lw + (lh - lw) * _match);
            rect = new Bounds2D(Vector2.Zero, screen / scale);
        }
        else
        {
            scale = 1f;
            var size = Vector2.Max(root.SizeDelta, Vector2.Zero);
            rect = new Bounds2D(-root.Pivot * size, (Vector2.One - root.Pivot) * size);
        }
        if (_appliedSettings == _settings && screen == _screen && scale == _scale && rect == _rootRect)
            return;
        _appliedSettings = _settings;
        _screen = screen;
        _scale = scale;
        _rootRect = rect;
        Version++;
    }

    /// <inheritdoc/>
    internal override bool AffectsUIHits => true;

    /// <inheritdoc/>
    protected override void Awake() => _ = RectTransform;

    /// <inheritdoc/>
    protected override void OnEnable() => UIRegistry.Of(World).Add(this);

    /// <inheritdoc/>
    protected override void OnDisable() => UIRegistry.Of(World).Remove(this);
}
