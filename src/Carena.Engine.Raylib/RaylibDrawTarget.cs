/*
 * Turns placed sprites, coloured quads, clip boxes and text, all in window pixels, into raylib
 * calls made in the order they arrive. DrawSprite first looks for a texture under the sprite's
 * key, uploading its in-memory picture if needed, and otherwise cuts the shape out of the atlas,
 * with Draw for a single piece and DrawRounded for rounded boxes. Measuring and drawing text both
 * go through Encode, which fills one byte buffer shared by these methods, so the object must not
 * be used from two threads at once. Textures, the atlas and loaded fonts live on the graphics side
 * until Dispose releases them.
 */
using System.Numerics;
using System.Text;
using Carena.Engine.Hosting;
using Carena.Engine.Rendering;
using Carena.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Carena.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Carena.Engine.Raylib;

/// <summary>Draws with the graphics library: shapes from one atlas texture (so they batch), textures by key, and fonts.</summary>
/// <remarks>Create it after the window is open and dispose it before the window closes.</remarks>
public sealed unsafe class RaylibDrawTarget : IDrawTarget, ITextMeasurer, IDisposable
{
    /// <summary>
    /// Glyphs are rasterised once at this pixel height and scaled to the size asked for, with
    /// mipmaps smoothing smaller text.
    /// </summary>
    private const int FontBaseSize = 64;

    private readonly EngineLog _log;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys already warned about, so that a sprite drawn each frame does not fill the log.
    /// </summary>
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private readonly Font _regular;
    private readonly Font _bold;
    /// <summary>
    /// Ownership decides what Dispose unloads: the built-in font belongs to the library, and a bold
    /// font that merely reuses the regular one must not be unloaded twice.
    /// </summary>
    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;
    private Texture2D _atlas;
    /// <summary>
    /// Scratch space for Encode, overwritten by each call; it is never empty, so pinning it gives a
    /// real pointer.
    /// </summary>
    private byte[] _utf8 = new byte[256];

    /// <summary>Builds the shape atlas and loads the fonts (the system's sans-serif, else the built-in font).</summary>
    public RaylibDrawTarget(EngineLog log, string? regularFontFile, string? boldFontFile)
    {
        _log = log;
        _atlas = UploadAtlas(new ShapeAtlas());
        var white = ShapeAtlas.WhiteRect;
        // Points raylib's own shape functions at the atlas, so their rectangles share a batch with
        // the sprites. The area is inset by 4 pixels, from (8, 8, 112, 112) to (12, 12, 104, 104),
        // to keep filtered samples away from its edge.
        SetShapesTexture(_atlas, new Rectangle(white.X + 4, white.Y + 4, white.Z - 8, white.W - 8));
        (_regular, _ownsRegular) = LoadFontOrDefault(regularFontFile);
        (_bold, _ownsBold) = boldFontFile is null ? (_regular, false) : LoadFontOrDefault(boldFontFile);
        if (!_ownsRegular)
            _log.Warning("No sans-serif font file found (fc-match sans): texts use the built-in font.");
    }

    /// <summary>Pixels the text shadow is offset by (right and down).</summary>
    public float ShadowOffset { get; set; } = 2f;

    /// <summary>Makes a texture from pixels (4 bytes each, rows from the top) drawable under a key.</summary>
    public void AddTexture(string key, int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentNullException.ThrowIfNull(key);
        // A 2 by 2 texture needs 16 bytes; longer input is accepted and the surplus ignored.
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException("The pixels do not fill the texture's size.", nameof(rgba));
        // The old entry leaves the dictionary before its texture is freed, so a failing upload
        // cannot leave a key that points to a freed texture.
        if (_textures.Remove(key, out var old))
            UnloadTexture(old);
        _textures[key] = Upload(width, height, rgba, mipmaps: true);
        _missing.Remove(key);
    }

    /// <summary>Uploads a sprite's in-memory picture now, if it has one not uploaded yet (otherwise its first draw
    /// would).</summary>
    public void Preload(Sprite? sprite)
    {
        // A texture already stored under the key wins, so a changed picture with the same key
        // needs AddTexture to replace it.
        if (sprite?.TextureKey is { } key && sprite.Image is { } image && !_textures.ContainsKey(key))
            AddTexture(key, image.Width, image.Height, image.Pixels);
    }

    /// <inheritdoc/>
    public void Clear(Color color) => ClearBackground(ToRl(color));

    /// <inheritdoc/>
    public void DrawSprite(in SpriteQuad quad)
    {
        var tint = ToRl(quad.Color);
        var size = quad.Size;
        // Comes before the texture lookup, so a sprite with no area triggers neither an upload nor
        // a warning.
        if (size.X <= 0f || size.Y <= 0f)
            return;
        var sprite = quad.Sprite;
        if (sprite.TextureKey is { } key)
        {
            if (!_textures.ContainsKey(key) && sprite.Image is { } image)
            {
                // A picture made in memory (a download) is uploaded the first time it is drawn.
                AddTexture(key, image.Width, image.Height, image.Pixels);
            }
            if (_textures.TryGetValue(key, out var texture))
            {
                Draw(texture, SourceRect(sprite, texture), quad, tint);
                return;
            }
            // Add returns true only the first time; either way control goes on to draw the
            // sprite's plain shape.
            if (_missing.Add(key))
                _log.Warning($"No texture '{key}' is loaded: its sprites are drawn as plain shapes.");
        }
        switch (sprite.Shape)
        {
            case SpriteShape.RoundedRectangle:
                // The radius cannot pass half the shorter side: a 100 by 40 quad asking for 30
                // gets 20. Below half a pixel the rounding would not show, so one plain piece is
                // drawn.
                float r = MathF.Min(quad.CornerRadius, MathF.Min(size.X, size.Y) * 0.5f);
                if (r < 0.5f)
                    Draw(_atlas, ShapeAtlas.WhiteRect, quad, tint);
                else
                    DrawRounded(quad, r, tint);
                break;
            case SpriteShape.Capsule:
                DrawRounded(quad, MathF.Min(size.X, size.Y) * 0.5f, tint);
                break;
            default:
                // The cell is stretched to the quad, so a circle in an oblong quad becomes an
                // ellipse. A ring takes the nearest prepared line width: a thickness of 0.3 uses
                // the 0.25 cell.
                Draw(_atlas, ShapeAtlas.RectOf(sprite.Shape, sprite.Thickness), quad, tint);
                break;
        }
    }

    /// <inheritdoc/>
    public void DrawQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color ca, Color cb, Color cc, Color cd)
    {
        var white = ShapeAtlas.WhiteRect;
        // All four corners sample one point in the middle of the white cell, (64 / 512, 64 / 256)
        // = (0.125, 0.25), so the vertex colours alone decide the result.
        float u = (white.X + white.Z * 0.5f) / ShapeAtlas.Width, v = (white.Y + white.W * 0.5f) / ShapeAtlas.Height;
        // Flushes the batch if four more vertices do not fit; it has to happen before Begin so
        // that the quad is not split.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(_atlas.Id);
        Rlgl.Begin(DrawMode.Quads);
        Vertex(a, ca, u, v);
        Vertex(b, cb, u, v);
        Vertex(c, cc, u, v);
        Vertex(d, cd, u, v);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <inheritdoc/>
    public void SetClip(bool clipped, float x, float y, float width, float height)
    {
        // Clips do not nest: a new area replaces the last. Both calls flush the batch, so needless
        // changes cost draw calls.
        if (clipped)
            BeginScissorMode((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(width), (int)MathF.Ceiling(height));
        else
            EndScissorMode();
    }

    /// <inheritdoc/>
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var font = bold ? _bold : _regular;
        // The array is pinned while native code reads it. The spacing of 0 must match DrawText, or
        // measured widths would differ from drawn ones.
        fixed (byte* p = Encode(text))
            return MeasureTextEx(font, (sbyte*)p, fontSize, 0f).X;
    }

    /// <inheritdoc/>
    public float LineHeight(float fontSize) => fontSize * 1.2f;

    /// <inheritdoc/>
    public float MeasureText(string text, float size, bool bold)
    {
        var font = bold ? _bold : _regular;
        fixed (byte* p = Encode(text))
            return MeasureTextEx(font, (sbyte*)p, size, 0f).X;
    }

    /// <inheritdoc/>
    public void DrawText(
        string text, Vector2 anchor, float size, float rotation, TextAlignment alignment, bool bold, bool shadow, Color color)
    {
        var font = bold ? _bold : _regular;
        fixed (byte* p = Encode(text))
        {
            var s = (sbyte*)p;
            float width = MeasureTextEx(font, s, size, 0f).X;
            float fx = alignment switch { TextAlignment.Left => 0f, TextAlignment.Right => 1f, _ => 0.5f };
            // The origin is the point of the text that lands on the anchor and that it turns
            // about. Right-aligned text 80 wide at size 20 gets (80, 10): it ends at the anchor
            // and is centred on it vertically.
            var origin = new Vector2(width * fx, size * 0.5f);
            if (shadow)
            {
                // The offset is added to the anchor, not to the origin, so the shadow falls right
                // and down on screen whatever the rotation. It is drawn first to lie beneath, and
                // fades with the text: opacity 0.5 gives 0.3.
                var offset = new Vector2(ShadowOffset, ShadowOffset);
                DrawTextPro(font, s, anchor + offset, origin, rotation, size, 0f, ToRl(new Color(0f, 0f, 0f, 0.6f * color.A)));
            }
            DrawTextPro(font, s, anchor, origin, rotation, size, 0f, ToRl(color));
        }
    }

    /// <summary>Releases the atlas, the textures and the fonts.</summary>
    public void Dispose()
    {
        foreach (var t in _textures.Values)
            UnloadTexture(t);
        _textures.Clear();
        if (_atlas.Id != 0)
            UnloadTexture(_atlas);
        _atlas = default;
        if (_ownsBold)
            UnloadFont(_bold);
        if (_ownsRegular)
            UnloadFont(_regular);
    }

    /// <summary>The library's colour of an engine colour.</summary>
    public static RlColor ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest: 0.5 becomes 128, and 1 becomes 255.5, cut to
    /// 255. Clamping first keeps values outside 0 to 1 from wrapping.
    /// </summary>
    private static byte ToByte(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);

    private static void Vertex(Vector2 p, Color c, float u, float v)
    {
        // Colour and texture coordinate come before the position, because Vertex2f records the
        // vertex with whatever values are current.
        var rl = ToRl(c);
        Rlgl.Color4ub(rl.R, rl.G, rl.B, rl.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void Draw(Texture2D texture, Vector4 src, in SpriteQuad q, RlColor tint)
    {
        // A negative source width or height makes raylib mirror the picture; the destination stays
        // positive.
        var source = new Rectangle(src.X, src.Y, q.FlipX ? -src.Z : src.Z, q.FlipY ? -src.W : src.W);
        var dest = new Rectangle(q.Center.X, q.Center.Y, q.Size.X, q.Size.Y);
        // With half the size as origin, the destination's position means the centre, and the
        // rotation turns about it.
        DrawTexturePro(texture, source, dest, q.Size * 0.5f, q.Rotation, tint);
    }

    // A rounded rectangle in nine pieces: the circle's quarters as corners, its middle lines stretched as edges.
    private void DrawRounded(in SpriteQuad q, float r, RlColor tint)
    {
        // The flips are not read here, since the shape is its own mirror image.
        var circle = ShapeAtlas.RectOf(SpriteShape.Circle, 0f);
        float x0 = circle.X, y0 = circle.Y, half = circle.Z * 0.5f;
        // Size of the middle without corners: 100 by 40 with radius 10 leaves 80 by 20. A capsule
        // of that size has radius 20 and leaves 60 by 0, so its side and centre pieces are skipped
        // below.
        float w = q.Size.X, h = q.Size.Y, iw = w - 2f * r, ih = h - 2f * r;
        Piece(q, tint, new Rectangle(x0, y0, half, half), 0, 0, r, r);
        Piece(q, tint, new Rectangle(x0 + half, y0, half, half), w - r, 0, r, r);
        Piece(q, tint, new Rectangle(x0, y0 + half, half, half), 0, h - r, r, r);
        Piece(q, tint, new Rectangle(x0 + half, y0 + half, half, half), w - r, h - r, r, r);
        if (iw > 0.01f)
        {
            // Two pixel columns around the circle's middle, atlas x 191 to 193, where its outline
            // is practically flat; stretching them gives a straight edge with the corners'
            // smoothing.
            Piece(q, tint, new Rectangle(x0 + half - 1f, y0, 2f, half), r, 0, iw, r);
            Piece(q, tint, new Rectangle(x0 + half - 1f, y0 + half, 2f, half), r, h - r, iw, r);
        }
        if (ih > 0.01f)
        {
            Piece(q, tint, new Rectangle(x0, y0 + half - 1f, half, 2f), 0, r, r, ih);
            Piece(q, tint, new Rectangle(x0 + half, y0 + half - 1f, half, 2f), w - r, r, r, ih);
        }
        if (iw > 0.01f && ih > 0.01f)
        {
            var white = ShapeAtlas.WhiteRect;
            Piece(q, tint, new Rectangle(white.X + 8, white.Y + 8, 16, 16), r, r, iw, ih);
        }
    }

    // One piece at an offset from the sprite's top-left corner, turned with the whole sprite about its centre.
    private void Piece(in SpriteQuad q, RlColor tint, Rectangle source, float ox, float oy, float pw, float ph)
    {
        var dest = new Rectangle(q.Center.X, q.Center.Y, pw, ph);
        // Every piece is placed at the sprite's centre and pushed out by its origin, so all turn
        // together. In a 100 by 40 sprite, offset (90, 0) gives origin (-40, 20): 40 right of the
        // centre and 20 above it before turning.
        var origin = new Vector2(q.Size.X * 0.5f - ox, q.Size.Y * 0.5f - oy);
        DrawTexturePro(_atlas, source, dest, origin, q.Rotation, tint);
    }

    private byte[] Encode(ReadOnlySpan<char> text)
    {
        // Sized for the worst case plus the closing zero, so GetBytes cannot run out of room: 100
        // characters need 304 bytes, which grows the first buffer from 256 to 512.
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < need)
            _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        // Native code reads up to this zero; bytes of a longer earlier text may remain after it.
        _utf8[n] = 0;
        return _utf8;
    }

    // The sprite's part of its texture in the library's pixels (top-left origin); the whole texture when unset.
    private static Vector4 SourceRect(Sprite sprite, Texture2D texture)
    {
        var rect = sprite.Rect;
        if (sprite.Image is null || rect.Width <= 0f || rect.Height <= 0f)
            return new Vector4(0, 0, texture.Width, texture.Height);
        // Rect counts y from the bottom, the library from the top: in a texture 64 high, a part
        // from y 0 to 16 starts at row 48.
        return new Vector4(rect.Min.X, texture.Height - rect.Max.Y, rect.Width, rect.Height);
    }

    private static Texture2D UploadAtlas(ShapeAtlas atlas) =>
        Upload(ShapeAtlas.Width, ShapeAtlas.Height, atlas.Pixels, mipmaps: true);

    private static Texture2D Upload(int width, int height, ReadOnlySpan<byte> rgba, bool mipmaps)
    {
        // Allocates native memory of the right size and format, which the copy below overwrites
        // completely.
        var image = GenImageColor(width, height, new RlColor(255, 255, 255, 0));
        try
        {
            rgba[..(width * height * 4)].CopyTo(new Span<byte>(image.Data, width * height * 4));
            var texture = LoadTextureFromImage(image);
            if (mipmaps)
            {
                // Must precede the filter, as it records the number of levels in the texture and
                // trilinear filtering needs them.
                GenTextureMipmaps(&texture);
                SetTextureFilter(texture, TextureFilter.Trilinear);
            }
            else
            {
                SetTextureFilter(texture, TextureFilter.Bilinear);
            }
            return texture;
        }
        finally
        {
            // The texture has its own copy on the graphics side, so the native image is freed
            // whether or not the upload succeeded.
            UnloadImage(image);
        }
    }

    private (Font Font, bool Owned) LoadFontOrDefault(string? file)
    {
        if (file is not null)
        {
            // Latin-1 and Latin Extended-A cover the names players type on a Western keyboard.
            var codepoints = new int[(126 - 32 + 1) + (383 - 160 + 1)];
            int n = 0;
            for (int c = 32; c <= 126; c++)
                codepoints[n++] = c;
            for (int c = 160; c <= 383; c++)
                codepoints[n++] = c;
            var font = LoadFontEx(file, FontBaseSize, codepoints, n);
            // Without a texture or glyphs the load counts as failed, and the built-in font is
            // returned as not owned.
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                GenTextureMipmaps(&font.Texture);
                SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return (font, true);
            }
            _log.Warning($"The font {file} could not be loaded: texts use the built-in font.");
        }
        return (GetFontDefault(), false);
    }
}
