using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Engine.UI;

/// <summary>One thing the window backend draws for the UI, fully laid out in screen pixels (origin lower left, y up).</summary>
/// <remarks>
/// <see cref="Rect"/> is the rectangle before the element's turn: the backend turns it by <see cref="Rotation"/>
/// degrees (counterclockwise on screen) about <see cref="Pivot"/>, then clips to <see cref="ClipRect"/> when
/// <see cref="Clipped"/> is set. Which fields mean something depends on <see cref="Kind"/>.
/// </remarks>
public struct UIDrawItem
{
    /// <summary>What to draw.</summary>
    public UIDrawKind Kind;

    /// <summary>The canvas the item belongs to.</summary>
    public Canvas Canvas;

    /// <summary>The graphic that produced it (an <see cref="Image"/> or a <see cref="Text"/>).</summary>
    public Graphic Graphic;

    /// <summary>The item's rectangle in screen pixels, before turning; for a text line, the line's box.</summary>
    public Bounds2D Rect;

    /// <summary>The point the item turns about, in screen pixels.</summary>
    public Vector2 Pivot;

    /// <summary>The turn in degrees, counterclockwise on screen (y up).</summary>
    public float Rotation;

    /// <summary>Final colour: the graphic's colour, tint and the canvas groups' alpha multiplied.</summary>
    public Color Color;

    /// <summary>True when the item must be clipped to <see cref="ClipRect"/>.</summary>
    public bool Clipped;

    /// <summary>The clip rectangle in screen pixels (scroll view viewports), valid when <see cref="Clipped"/>.</summary>
    public Bounds2D ClipRect;

    /// <summary>Screen pixels per canvas unit for this item (sprite corner radii are in canvas units).</summary>
    public float PixelsPerUnit;

    /// <summary>Image: the sprite, or null for a flat rectangle.</summary>
    public Sprite? Sprite;

    /// <summary>Image: how it is partly filled.</summary>
    public FillMethod FillMethod;

    /// <summary>Image, linear fills: the part of <see cref="Rect"/> to draw, in screen pixels (all of it without a fill).</summary>
    public Bounds2D FillRect;

    /// <summary>Image, linear fills: the matching part of the texture, in 0..1 with v up (all of it without a fill).</summary>
    public Bounds2D FillUV;

    /// <summary>Image, radial fill: where the slice starts, in degrees counterclockwise from the +x axis.</summary>
    public float RadialStart;

    /// <summary>Image, radial fill: the slice's extent in degrees, positive counterclockwise, negative clockwise.</summary>
    public float RadialSweep;

    /// <summary>Text line: the characters of the line.</summary>
    public string? Text;

    /// <summary>Text line: font size in screen pixels.</summary>
    public float FontSize;

    /// <summary>Text line: drawn in the bold face.</summary>
    public bool Bold;

    /// <summary>Text line: drawn with the soft drop shadow of the game's look.</summary>
    public bool Shadow;
}
