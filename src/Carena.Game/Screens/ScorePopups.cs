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
/// colour. Labels are a small reused set and their texts are cached, so a steady frame allocates nothing.
/// </remarks>
internal sealed class ScorePopups : Component
{
    public const float BatchSeconds = 0.35f;
    public const float QuietSeconds = 0.15f;
    public const float LifeSeconds = 0.8f;
    private const float Rise = 56f;

    private readonly Dictionary<int, string> _texts = [];

    private System.Globalization.NumberFormatInfo? _textMarks;
    private Text[] _labels = [];
    private double[] _born = [];
    private Vector2[] _from = [];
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
        popups._from = new Vector2[6];
        for (int i = 0; i < popups._labels.Length; i++)
        {
            var t = UIFactory.CreateText(holder, "Popup" + i, "", 30f);
            t.Bold = true;
            t.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero);
            t.RectTransform.SizeDelta = new Vector2(200f, 40f);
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
        var camera = Camera.Main;
        float scale = _canvas.ScaleFactor;
        if (camera is null || !(scale > 0f))
            return;
        var p = car.transform.Position;
        var screen = camera.WorldToScreenPoint(new Vector2(p.X, p.Y));
        var label = _labels[_next];
        _from[_next] = screen / scale + new Vector2(0f, 46f);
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

    private void Animate(double now)
    {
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
            label.RectTransform.AnchoredPosition = _from[i] + new Vector2(0f, Rise * Easing.Apply(Ease.OutCubic, k));
        }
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
