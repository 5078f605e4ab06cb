using System.Globalization;
using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;
using Korrin.Module.Language;

namespace Carena.Game;

/// <summary>Short "+N" labels that rise from the player's car when its score grows, one per burst of eating rather than one per pellet.</summary>
/// <remarks>
/// Gains are added up until <see cref="BatchSeconds"/> after the first one (or a pause of <see cref="QuietSeconds"/>),
/// then shown as one label that rises and fades over <see cref="LifeSeconds"/>. A knock-out shows "KO!" in the accent
/// colour. Every label starts above the car's name (and its crown, when it wears one) and follows the car, so it never
/// covers the name; a label born while another one is still low starts at the lowest place at least one
/// <see cref="StaggerStep"/> away from every label shown. All labels rise at one steady speed, so those gaps hold
/// and two labels never sit on each other. Labels are a small reused set and their texts are cached, so a steady frame
/// allocates nothing.
/// </remarks>
internal sealed class ScorePopups : Component
{
    public const float BatchSeconds = 0.35f;
    public const float QuietSeconds = 0.15f;
    public const float LifeSeconds = 0.8f;
    private const float Rise = 56f;

    /// <summary>Canvas units between the name's top and a label's bottom.</summary>
    public const float Gap = 6f;

    /// <summary>How far above a still-low label the next one starts, in canvas units.</summary>
    public const float StaggerStep = 34f;

    private const float LabelHeight = 40f;

    private readonly Dictionary<int, string> _texts = [];

    private System.Globalization.NumberFormatInfo? _textMarks;
    private Text[] _labels = [];
    private double[] _born = [];
    private float[] _start = [];
    private float[] _offsets = [];
    private Vector2 _anchor;
    private Canvas _canvas = null!;
    private Player? _car;
    private int _lastScore;
    private int _lastKills;
    private int _pending;
    private double _batchStart;
    private double _lastGain;
    private int _next;

    /// <summary>Labels shown so far (for tests and tools).</summary>
    public int Shown { get; private set; }

    /// <summary>The text of the last label shown.</summary>
    public string LastText { get; private set; } = "";

    public static ScorePopups Build(RectTransform root, Canvas canvas)
    {
        var holder = UIFactory.CreateElement(root, "ScorePopups");
        holder.Stretch();
        var popups = holder.SceneObject.AddComponent<ScorePopups>();
        popups._canvas = canvas;
        popups._labels = new Text[6];
        popups._born = new double[6];
        popups._start = new float[6];
        popups._offsets = new float[6];
        for (int i = 0; i < popups._labels.Length; i++)
        {
            var t = UIFactory.CreateText(holder, "Popup" + i, "", 30f);
            t.Bold = true;
            t.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero);
            t.RectTransform.Pivot = new Vector2(0.5f, 0f); // placed by its bottom edge
            t.RectTransform.SizeDelta = new Vector2(200f, LabelHeight);
            t.Enabled = false;
            popups._labels[i] = t;
            popups._born[i] = double.NegativeInfinity;
        }
        return popups;
    }

    protected override void LateUpdate()
    {
        double now = Time.RealTimeSinceStartup;
        var car = GameManager.Instance.player;
        if (car != _car)
        {
            // A new car (a new run, or a continue with the kept score) starts counting from its own score.
            _car = car;
            _lastScore = car?.score ?? 0;
            _lastKills = car?.stats?.killed ?? 0;
            _pending = 0;
        }
        if (car is not null && car.obj.Alive())
        {
            int gain = car.score - _lastScore;
            _lastScore = car.score;
            if (gain > 0)
            {
                if (_pending == 0)
                    _batchStart = now;
                _pending += gain;
                _lastGain = now;
            }
            int kills = car.stats?.killed ?? 0;
            if (kills > _lastKills)
                Show(car, Loc.Get("hud.ko"), UIStyle.Accent, now, coin: false);
            _lastKills = kills;
            if (_pending > 0 && (now - _batchStart >= BatchSeconds || now - _lastGain >= QuietSeconds))
            {
                Show(car, TextOf(_pending), UIStyle.White, now, coin: true);
                _pending = 0;
            }
        }
        Animate(now);
    }

    private void Show(Player car, string text, Color color, double now, bool coin)
    {
        if (!TryAnchor(car, out _anchor))
            return;
        int live = 0;
        for (int i = 0; i < _labels.Length; i++)
            if (_labels[i].Enabled)
                _offsets[live++] = Offset(i, now);
        float start = LowestStart(_offsets.AsSpan(0, live), StaggerStep);
        var label = _labels[_next];
        _start[_next] = start;
        _born[_next] = now;
        label.Content = text;
        label.Color = color;
        label.Enabled = true;
        _next = (_next + 1) % _labels.Length;
        Shown++;
        LastText = text;
        if (coin)
            SoundManager.Instance.PlaySound(SoundManager.Instance.coin);
    }

    /// <summary>The canvas point just above a car's name (or its crown, when shown) where labels start.</summary>
    internal bool TryAnchor(Player car, out Vector2 anchor)
    {
        anchor = default;
        var camera = Camera.Main;
        float scale = _canvas.ScaleFactor;
        if (camera is null || !(scale > 0f) || !car.obj.Alive())
            return false;
        var p = car.transform.Position;
        float top = p.Y + 1.4f;
        if (car.UI is { } ui && Tools.getChildWithName(ui, "Name") is { } name && name.GetComponent<TextMesh>() is { } mesh)
        {
            top = name.Transform.Position.Y + mesh.FontSize * 0.5f * MathF.Abs(name.Transform.LossyScale.Y);
            if (car.crownUI is { ActiveInHierarchy: true } crown && crown.GetComponent<SpriteRenderer>() is { } icon)
                top = MathF.Max(top, crown.Transform.Position.Y + icon.Size.Y * 0.5f);
        }
        var screen = camera.WorldToScreenPoint(new Vector2(p.X, top));
        anchor = screen / scale + new Vector2(0f, Gap);
        return true;
    }

    /// <summary>The labels showing now, with their canvas rectangles (for tests and tools).</summary>
    internal IEnumerable<(string Text, Bounds2D Rect)> Live()
    {
        foreach (var label in _labels)
            if (label.Enabled)
                yield return (label.Content, label.RectTransform.CanvasBounds);
    }

    private void Animate(double now)
    {
        // Labels follow the car, so a moving camera never slides the name over them.
        if (_car is { } car && car.obj.Alive() && TryAnchor(car, out var anchor))
            _anchor = anchor;
        for (int i = 0; i < _labels.Length; i++)
        {
            var label = _labels[i];
            if (!label.Enabled)
                continue;
            float k = (float)((now - _born[i]) / LifeSeconds);
            if (k >= 1f)
            {
                label.Enabled = false;
                continue;
            }
            label.Alpha = k < 0.6f ? 1f : 1f - (k - 0.6f) / 0.4f;
            label.RectTransform.AnchoredPosition = _anchor + new Vector2(0f, Offset(i, now));
        }
    }

    /// <summary>The lowest start (0 or above) at least a step away from every offset given, up to a small tolerance.</summary>
    /// <remarks>The start only moves up, past one offset at a time, so as many passes as there are offsets settle it;
    /// the tolerance keeps float rounding from moving it past the same offset again.</remarks>
    internal static float LowestStart(ReadOnlySpan<float> offsets, float step)
    {
        float start = 0f;
        for (int pass = 0; pass <= offsets.Length; pass++)
        {
            bool moved = false;
            foreach (float offset in offsets)
                if (MathF.Abs(offset - start) < step - StepTolerance && offset + step > start)
                {
                    start = offset + step;
                    moved = true;
                }
            if (!moved)
                break;
        }
        return start;
    }

    private const float StepTolerance = 0.01f;

    // How far above its start point a label stands: its stagger plus its rise so far.
    private float Offset(int i, double now)
    {
        float k = Math.Clamp((float)((now - _born[i]) / LifeSeconds), 0f, 1f);
        return _start[i] + Rise * k;
    }

    private string TextOf(int n)
    {
        // The texts are kept per language's marks: a switch of language starts them again.
        var marks = NumberText.For();
        if (!ReferenceEquals(marks, _textMarks))
        {
            _texts.Clear();
            _textMarks = marks;
        }
        if (!_texts.TryGetValue(n, out var s))
        {
            s = "+" + n.ToString("N0", marks);
            if (_texts.Count < 512)
                _texts[n] = s;
        }
        return s;
    }
}
