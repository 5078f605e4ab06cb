using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.Services;

namespace Carena.Engine.UI;

/// <summary>A UI label: text in a font size and colour, aligned in its rectangle, optionally wrapped at its width.</summary>
/// <remarks>
/// Lines are measured with the world's <see cref="ITextMeasurer"/> (a fixed-pitch measure when none is installed) and
/// kept until the content, size, width or measurer changes, so an unchanged label costs nothing per frame.
/// Line breaks ("\n") always start a new line; with <see cref="Wrap"/> a line longer than the rectangle breaks at
/// spaces, and a word longer than the whole width breaks between characters. Text that does not fit overflows,
/// unless <see cref="ShrinkToFit"/> lets the label draw in a smaller font (a translation longer than the words the
/// box was drawn for).
/// </remarks>
public sealed class Text : Graphic
{
    private readonly List<TextLine> _lines = [];
    private string _content = "";
    private float _fontSize = 20f;
    private string? _linesFor;
    private float _linesWidth = float.NaN;
    private float _linesSize;
    private float _linesHeight = float.NaN;
    private bool _linesShrink;
    private float _fitSize = 20f;
    private bool _linesWrap;
    private bool _linesBold;
    private ITextMeasurer? _linesMeasurer;

    /// <summary>The characters shown; null reads back as empty.</summary>
    public string Content
    {
        get => _content;
        set => _content = value ?? "";
    }

    /// <summary>Height of the font in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A font size must be a positive number.");
            _fontSize = value;
        }
    }

    /// <summary>Horizontal placement of each line in the rectangle.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    /// <summary>Vertical placement of the block of lines in the rectangle.</summary>
    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Middle;

    /// <summary>Long lines break at the rectangle's width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Drawn in the bold face.</summary>
    public bool Bold { get; set; }

    /// <summary>Smallest share of <see cref="FontSize"/> a label that shrinks to fit is drawn at.</summary>
    public const float MinShrink = 0.5f;

    /// <summary>A line wider than the rectangle (or, when wrapping, lines taller than it) draws the whole label in a
    /// smaller font, down to <see cref="MinShrink"/> of <see cref="FontSize"/>, instead of overflowing.</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>The font size the label is laid out and drawn at: <see cref="FontSize"/>, or less when it shrinks to fit.</summary>
    public float FittedFontSize
    {
        get
        {
            var r = RectTransform.Rect;
            Layout(r.Width, r.Height, Measurer());
            return _fitSize;
        }
    }

    /// <summary>Drawn with the soft drop shadow of the game's look.</summary>
    public bool Shadow { get; set; } = true;

    /// <summary>The input field whose caret this text shows, if any.</summary>
    internal InputField? CaretOwner { get; set; }

    /// <summary>The laid-out lines for the rectangle's current width.</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get
        {
            var r = RectTransform.Rect;
            Layout(r.Width, r.Height, Measurer());
            return _lines;
        }
    }

    /// <summary>Width of the widest line without wrapping, in canvas units.</summary>
    public float PreferredWidth => Widest(_fontSize, Measurer());

    /// <summary>Height of the laid-out lines, in canvas units.</summary>
    public float PreferredHeight => Lines.Count * Measurer().LineHeight(_fitSize);

    private ITextMeasurer Measurer() =>
        World.Services.TryGet<ITextMeasurer>(out var m) ? m : HeadlessTextMeasurer.Instance;

    internal override void AddDrawItems(List<UIDrawItem> items, in UIDrawContext context)
    {
        var rect = context.Rect;
        var measurer = context.Measurer;
        Layout(rect.Width, rect.Height, measurer);
        float lineHeight = measurer.LineHeight(_fitSize);
        float top = TopOfBlock(rect, lineHeight);
        var color = context.Final(Color * Tint);
        if (color.A <= 0f)
            return;
        float endX = AlignedX(rect, 0f);
        float endTop = top;
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            float x = AlignedX(rect, line.Width);
            float lineTop = top - i * lineHeight;
            endX = x + line.Width;
            endTop = lineTop;
            if (line.Content.Length == 0)
                continue;
            items.Add(new UIDrawItem
            {
                Kind = UIDrawKind.TextLine,
                Canvas = context.Canvas,
                Graphic = this,
                Rect = context.ToScreen(new Bounds2D(new Vector2(x, lineTop - lineHeight), new Vector2(x + line.Width, lineTop))),
                Pivot = context.Pivot,
                Rotation = context.Rotation,
                Color = color,
                Clipped = context.Clipped,
                ClipRect = context.Clip,
                PixelsPerUnit = context.Scale.Y,
                Text = line.Content,
                FontSize = _fitSize * context.Scale.Y,
                Bold = Bold,
                Shadow = Shadow,
            });
        }
        if (CaretOwner is { } field && field.CaretVisible(context.RealTime))
        {
            float w = MathF.Max(1f, _fitSize * 0.08f);
            items.Add(new UIDrawItem
            {
                Kind = UIDrawKind.Caret,
                Canvas = context.Canvas,
                Graphic = this,
                Rect = context.ToScreen(new Bounds2D(new Vector2(endX, endTop - lineHeight), new Vector2(endX + w, endTop))),
                Pivot = context.Pivot,
                Rotation = context.Rotation,
                Color = color,
                Clipped = context.Clipped,
                ClipRect = context.Clip,
                PixelsPerUnit = context.Scale.Y,
            });
        }
    }

    private float TopOfBlock(Bounds2D rect, float lineHeight)
    {
        float block = Math.Max(1, _lines.Count) * lineHeight;
        return VerticalAlignment switch
        {
            VerticalAlignment.Top => rect.Max.Y,
            VerticalAlignment.Bottom => rect.Min.Y + block,
            _ => rect.Center.Y + block * 0.5f,
        };
    }

    private float AlignedX(Bounds2D rect, float width) => Alignment switch
    {
        TextAlignment.Center => rect.Center.X - width * 0.5f,
        TextAlignment.Right => rect.Max.X - width,
        _ => rect.Min.X,
    };

    private void Layout(float width, float height, ITextMeasurer measurer)
    {
        if (ReferenceEquals(_linesFor, _content) && _linesSize == _fontSize && _linesWrap == Wrap &&
            _linesBold == Bold && ReferenceEquals(_linesMeasurer, measurer) && _linesShrink == ShrinkToFit &&
            (!(Wrap || ShrinkToFit) || _linesWidth == width) && (!(Wrap && ShrinkToFit) || _linesHeight == height))
            return;
        _linesFor = _content;
        _linesSize = _fontSize;
        _linesWrap = Wrap;
        _linesBold = Bold;
        _linesShrink = ShrinkToFit;
        _linesMeasurer = measurer;
        _linesWidth = width;
        _linesHeight = height;
        _fitSize = ShrinkToFit ? FitSize(width, height, measurer) : _fontSize;
        BreakLines(width, measurer);
    }

    // The largest size from FontSize down to MinShrink of it at which the label fits: its widest line within the
    // width (a single line's width is nearly proportional to the size, then checked), or its wrapped lines within
    // the height.
    private float FitSize(float width, float height, ITextMeasurer m)
    {
        float min = _fontSize * MinShrink;
        if (_content.Length == 0 || !(width > 0f))
            return _fontSize;
        if (!Wrap)
        {
            float widest = Widest(_fontSize, m);
            if (widest <= width)
                return _fontSize;
            float size = MathF.Max(min, _fontSize * width / widest);
            for (int i = 0; i < 8 && size > min && Widest(size, m) > width; i++)
                size = MathF.Max(min, size * 0.96f);
            return size;
        }
        float s = _fontSize;
        for (int i = 0; i < 12; i++)
        {
            _fitSize = s;
            BreakLines(width, m);
            if (_lines.Count * m.LineHeight(s) <= height || s <= min)
                return s;
            s = MathF.Max(min, s * 0.92f);
        }
        return s;
    }

    private float Widest(float size, ITextMeasurer m)
    {
        float widest = 0f;
        foreach (var range in _content.AsSpan().Split('\n'))
            widest = MathF.Max(widest, m.MeasureWidth(_content.AsSpan()[range], size, Bold));
        return widest;
    }

    private void BreakLines(float width, ITextMeasurer measurer)
    {
        _lines.Clear();
        var all = _content.AsSpan();
        int start = 0;
        while (true)
        {
            int nl = all[start..].IndexOf('\n');
            int end = nl < 0 ? all.Length : start + nl;
            AddParagraph(start, end, width, measurer);
            if (nl < 0)
                break;
            start = end + 1;
        }
    }

    private void AddParagraph(int start, int end, float width, ITextMeasurer m)
    {
        var s = _content.AsSpan();
        if (!Wrap || m.MeasureWidth(s[start..end], _fitSize, Bold) <= width)
        {
            AddLine(start, end, m);
            return;
        }
        int lineStart = start;
        while (lineStart < end)
        {
            // The longest run from lineStart that fits, broken after a space when there is one.
            int fit = lineStart;
            int lastBreak = -1;
            for (int i = lineStart + 1; i <= end; i++)
            {
                if (m.MeasureWidth(s[lineStart..i], _fitSize, Bold) > width)
                    break;
                fit = i;
                if (i < end && s[i] == ' ')
                    lastBreak = i;
            }
            int lineEnd;
            if (fit == end)
                lineEnd = end;
            else if (lastBreak > lineStart)
                lineEnd = lastBreak;
            else
                lineEnd = Math.Max(fit, lineStart + 1); // a word wider than the line breaks between characters
            AddLine(lineStart, lineEnd, m);
            lineStart = lineEnd;
            while (lineStart < end && s[lineStart] == ' ')
                lineStart++;
        }
    }

    private void AddLine(int start, int end, ITextMeasurer m)
    {
        var span = _content.AsSpan(start, end - start).TrimEnd(' ');
        string line = span.Length == _content.Length ? _content : new string(span);
        _lines.Add(new TextLine(line, m.MeasureWidth(span, _fitSize, Bold)));
    }
}
