using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>A car's picture in the UI, nose up: its painted body and windows, its wheels and its bumper, as in the arena.</summary>
/// <remarks>
/// The parts are made once and re-dressed when <see cref="Look"/> changes; <see cref="Tint"/> multiplies every
/// part's colour (a locked car's mask). The picture is <see cref="UnitSize"/> canvas units per world unit, centred
/// in its rectangle. Nothing here takes the pointer.
/// </remarks>
public sealed class CarPicture : Component
{
    private readonly Image[] _wheels = new Image[4];
    private Image _body = null!;
    private Image _windows = null!;
    private Image _bumper = null!;
    private CarStyle? _look;
    private Color _tint = Color.White;
    private float _unit = 80f;
    private float _alpha = 1f;

    private RectTransform? _rect;

    /// <summary>The picture's layout rectangle.</summary>
    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>()!;

    /// <summary>The car shown, or null for none.</summary>
    public CarStyle? Look
    {
        get => _look;
        set
        {
            if (_look == value)
                return;
            _look = value;
            Dress();
        }
    }

    /// <summary>Multiplies the colour of every part (white shows the car as it is).</summary>
    public Color Tint
    {
        get => _tint;
        set
        {
            if (_tint == value)
                return;
            _tint = value;
            Paint();
        }
    }

    /// <summary>Opacity of the whole picture.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            if (_alpha == value)
                return;
            _alpha = value;
            Paint();
        }
    }

    /// <summary>Canvas units per world unit.</summary>
    public float UnitSize
    {
        get => _unit;
        set
        {
            if (_unit == value)
                return;
            _unit = value;
            Dress();
        }
    }

    /// <summary>Drawn with plain shapes instead of the painted pictures: small pictures (the carousel's ring) then share
    /// one texture with the rest of the UI and draw in one batch.</summary>
    public bool Simple { get; private set; }

    /// <summary>Creates a picture element under a parent.</summary>
    public static CarPicture Build(RectTransform parent, string name, CarStyle? look, float unitSize, bool simple = false)
    {
        var holder = UIFactory.CreateElement(parent, name);
        var picture = holder.SceneObject.AddComponent<CarPicture>();
        picture.Simple = simple;
        picture.Make(holder);
        picture._unit = unitSize;
        picture.Look = look;
        return picture;
    }

    private void Make(RectTransform holder)
    {
        for (int i = 0; i < _wheels.Length; i++)
            _wheels[i] = Part(holder, "Wheel" + i);
        _body = Part(holder, "Body");
        _windows = Part(holder, "Windows");
        _bumper = Part(holder, "Bumper");
    }

    private static Image Part(RectTransform holder, string name)
    {
        var image = UIFactory.CreateImage(holder, name, Color.White);
        image.RaycastTarget = false;
        image.RectTransform.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
        return image;
    }

    private void Dress()
    {
        if (_body is null)
            return;
        var look = _look;
        bool shown = look is not null;
        _body.Enabled = shown;
        _windows.Enabled = shown;
        _bumper.Enabled = shown;
        foreach (var w in _wheels)
            w.Enabled = shown;
        if (look is null)
            return;
        var size = look.BodySize * _unit;
        var layout = CarLayout.Of(look);
        var wheel = layout.WheelSize * _unit;
        var plain = Simple ? PlainSprites.GetOrAdd((look.BodySize, _unit, layout.WheelSize), static key => MakePlain(key)) : default;
        if (Simple)
        {
            Place(_body, plain.Body, Vector2.Zero, size);
            Place(_windows, plain.Windows, new Vector2(0f, size.Y * 0.08f), new Vector2(size.X * 0.72f, size.Y * 0.3f));
        }
        else
        {
            Place(_body, CarSprites.Body(look), Vector2.Zero, size);
            Place(_windows, CarSprites.Windows(look), Vector2.Zero, size);
        }
        var wheelSprite = Simple ? plain.Wheel : CarSprites.Wheel(layout.WheelSize);
        float x = layout.WheelX * _unit;
        Place(_wheels[0], wheelSprite, new Vector2(-x, layout.FrontWheelY * _unit), wheel);
        Place(_wheels[1], wheelSprite, new Vector2(x, layout.FrontWheelY * _unit), wheel);
        Place(_wheels[2], wheelSprite, new Vector2(-x, layout.BackWheelY * _unit), wheel);
        Place(_wheels[3], wheelSprite, new Vector2(x, layout.BackWheelY * _unit), wheel);
        float front = look.BodySize.Y * 0.5f + CarArt.BumperHeight * 0.25f;
        Place(_bumper, Simple ? Sprite.Capsule : CarSprites.Bumper, new Vector2(0f, front * _unit),
            new Vector2(look.BumperWidth, CarArt.BumperHeight) * _unit);
        Paint();
    }

    // The plain shapes of a body size at a scale, made once: pictures that change cars often (the turning carousel) then
    // allocate nothing.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Vector2, float, Vector2), PlainParts> PlainSprites = new();

    private readonly record struct PlainParts(Sprite Body, Sprite Windows, Sprite Wheel);

    private static PlainParts MakePlain((Vector2 Body, float Unit, Vector2 Wheel) key)
    {
        var size = key.Body * key.Unit;
        return new PlainParts(Sprite.Rounded(MathF.Min(size.X, size.Y) * 0.3f), Sprite.Rounded(size.X * 0.12f),
            Sprite.Rounded(key.Wheel.X * key.Unit * 0.3f));
    }

    private static void Place(Image image, Sprite sprite, Vector2 at, Vector2 size)
    {
        image.Sprite = sprite;
        image.RectTransform.SizeDelta = size;
        image.RectTransform.AnchoredPosition = at;
    }

    private void Paint()
    {
        if (_body is null || _look is not { } look)
            return;
        var tint = _tint.WithAlpha(_tint.A * _alpha);
        _body.Color = look.Color * tint;
        _windows.Color = Color.Lerp(look.Color, Palette.Glass, 0.75f) * tint;
        _bumper.Color = Palette.Bumper * tint;
        foreach (var w in _wheels)
            w.Color = Palette.Wheel * tint;
    }
}
