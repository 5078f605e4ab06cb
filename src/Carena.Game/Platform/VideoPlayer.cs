using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Plays a video in its rectangle: the platform's video player as the game sees it.</summary>
/// <remarks>
/// <para>The desktop build has no video decoder: it plays recorded demos of the game (<see cref="DemoClip"/>,
/// files ending in ".demo"), drawn with the game's own pictures. A video file such as "Tuto.mp4" plays as the
/// recorded demo of the same name beside it ("Tuto.demo"); that substitution is logged once.</para>
/// <para>Playback runs on real time, so a video plays while the game is paused. When nothing can be played,
/// <see cref="errorMessage"/> says why and the rectangle shows that message rather than staying empty.</para>
/// </remarks>
public sealed class VideoPlayer : Component
{
    /// <summary>The extension of recorded demos.</summary>
    public const string DemoExtension = ".demo";

    private const float BoomSeconds = 0.5f;
    private const int GridLines = 14;
    private const float GridStep = 10f;

    private DemoClip? _clip;
    private string? _loaded;
    private bool _built;
    private RectTransform _stage = null!;
    private Image[] _pellets = [];
    private CarPicture[] _cars = [];
    private Image[] _booms = [];
    private Image _marker = null!;
    private Image _captionBand = null!;
    private Image[] _grid = [];
    private Text _caption = null!;
    private Text _error = null!;
    private string _shownCaption = "";

    /// <summary>The height of the caption band under the picture, in canvas units.</summary>
    public const float CaptionBandHeight = 52f;

    /// <summary>The most world units shown above and below the middle: a demo recorded further out is shown closer, so
    /// its car reads at a glance (unlimited unless set).</summary>
    public float MaxViewHalfHeight { get; set; } = float.PositiveInfinity;

    /// <summary>The picture's stage: everything of the demo is drawn inside it, above the caption band (for tests).</summary>
    internal RectTransform Stage => _stage;

    /// <summary>The caption band (for tests).</summary>
    internal Image CaptionBand => _captionBand;

    /// <summary>The file to play (a full path).</summary>
    public string url { get; set; } = "";

    /// <summary>Start again at the end instead of stopping.</summary>
    public bool isLooping { get; set; }

    /// <summary>True while playing.</summary>
    public bool isPlaying { get; private set; }

    /// <summary>True once the file is read and ready.</summary>
    public bool isPrepared => _clip is not null && _loaded == url;

    /// <summary>Seconds played.</summary>
    public double time { get; private set; }

    /// <summary>Length in seconds (0 until prepared).</summary>
    public double length => _clip?.Length ?? 0;

    /// <summary>Why nothing plays, or null.</summary>
    public string? errorMessage { get; private set; }

    /// <summary>Raised when playback reaches the end (also when it loops).</summary>
    public event Action<VideoPlayer>? loopPointReached;

    /// <summary>Reads the file named by <see cref="url"/>; false (with <see cref="errorMessage"/>) when it cannot be played.</summary>
    public bool Prepare()
    {
        Build();
        if (isPrepared)
            return true;
        _clip = null;
        _loaded = null;
        string? path = Resolve(url);
        if (path is null)
            return Fail("video.missing", Path.GetFileName(url));
        try
        {
            _clip = DemoClip.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            World.Log.Error("The video '" + path + "' cannot be played: " + e.Message);
            return Fail("video.unplayable", "");
        }
        _loaded = url;
        errorMessage = null;
        _error.Enabled = false;
        Pool();
        return true;
    }

    /// <summary>Starts (or resumes) playback from the current time.</summary>
    public void Play()
    {
        if (!Prepare())
            return;
        isPlaying = true;
        Draw();
    }

    /// <summary>Stops playback and goes back to the start.</summary>
    public void Stop()
    {
        isPlaying = false;
        time = 0;
        if (_clip is not null)
            Draw();
    }

    // The file to read: the demo itself, or the demo of the same name beside a video file.
    private string? Resolve(string file)
    {
        if (string.IsNullOrEmpty(file))
            return null;
        if (file.EndsWith(DemoExtension, StringComparison.OrdinalIgnoreCase))
            return File.Exists(file) ? file : null;
        string demo = Path.ChangeExtension(file, DemoExtension);
        if (!File.Exists(demo))
            return null;
        World.Services.GetOrAdd<SubstitutionLog>().Once(World, file, demo);
        return demo;
    }

    // The message in English for the caller, on screen in the player's language.
    private bool Fail(string key, string value)
    {
        errorMessage = Loc.EnglishFormat(key, value);
        isPlaying = false;
        _error.Content = Loc.Format(key, value);
        _error.Enabled = true;
        return false;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!isPlaying || _clip is null)
            return;
        time += Time.UnscaledDeltaTime;
        if (time >= _clip.Length)
        {
            if (isLooping)
                time %= _clip.Length;
            else
            {
                time = _clip.Length;
                isPlaying = false;
            }
            Draw();
            loopPointReached?.Invoke(this);
            return;
        }
        Draw();
    }

    private void Build()
    {
        if (_built)
            return;
        _built = true;
        var rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        if (GetComponent<Image>() is null)
        {
            var back = SceneObject.AddComponent<Image>();
            back.Color = Palette.Ground;
            back.RaycastTarget = false;
        }
        if (GetComponent<Mask>() is null)
            SceneObject.AddComponent<Mask>();
        // The stage ends on the caption band's top edge and clips what it holds, so nothing of the demo is drawn over
        // the band or half under it, nor outside the frame.
        _stage = UIFactory.CreateElement(rect, "Stage");
        _stage.SetAnchors(Vector2.Zero, Vector2.One);
        _stage.OffsetMin = new Vector2(0f, CaptionBandHeight);
        _stage.OffsetMax = Vector2.Zero;
        _stage.SceneObject.AddComponent<Mask>();
        _grid = new Image[GridLines];
        for (int i = 0; i < GridLines; i++)
        {
            _grid[i] = UIFactory.CreateImage(_stage, "Grid" + i, Palette.Grid);
            _grid[i].RaycastTarget = false;
            _grid[i].RectTransform.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
            _grid[i].Enabled = false;
        }
        // The ring under the player's car, as in the arena.
        _marker = UIFactory.CreateImage(_stage, "PlayerMarker", Palette.Accent.WithAlpha(0.75f),
            new Sprite(SpriteShape.Ring, Thickness: 0.1f));
        _marker.RaycastTarget = false;
        _marker.RectTransform.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
        _marker.Enabled = false;
        _captionBand = UIFactory.CreateImage(rect, "CaptionBand", Palette.Glass);
        _captionBand.RaycastTarget = false;
        _captionBand.RectTransform.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
        _captionBand.RectTransform.Pivot = new Vector2(0.5f, 0f);
        _captionBand.RectTransform.SizeDelta = new Vector2(0f, CaptionBandHeight);
        _captionBand.Enabled = false;
        _caption = UIFactory.CreateText(rect, "Caption", "", 22f);
        _caption.Bold = true;
        _caption.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(800f, 40f), new Vector2(0f, 6f));
        _error = UIFactory.CreateText(rect, "Error", "", 22f);
        _error.Wrap = true;
        _error.RectTransform.Stretch(20f);
        _error.Enabled = false;
    }

    // Pictures for everything the demo can show at once, made when it is read.
    private void Pool()
    {
        foreach (var p in _pellets)
            p.SceneObject.Destroy();
        foreach (var c in _cars)
            c.SceneObject.Destroy();
        foreach (var b in _booms)
            b.SceneObject.Destroy();
        var clip = _clip!;
        _pellets = new Image[Math.Min(MostAtOnce(clip.Pellets), 600)];
        for (int i = 0; i < _pellets.Length; i++)
        {
            _pellets[i] = UIFactory.CreateImage(_stage, "Pellet" + i, Color.White, Sprite.Circle);
            _pellets[i].RaycastTarget = false;
            _pellets[i].RectTransform.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
        }
        _cars = new CarPicture[Math.Min(clip.Cars.Count, 40)];
        for (int i = 0; i < _cars.Length; i++)
        {
            var look = CarArt.Find(clip.Cars[i].Look) ?? CarArt.Styles[0];
            _cars[i] = CarPicture.Build(_stage, "Car" + i, look with { Color = clip.Cars[i].Color }, 20f);
            _cars[i].RectTransform.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
        }
        _marker.Transform.SetParent(_stage.Transform, worldPositionStays: false);
        _booms = new Image[4];
        for (int i = 0; i < _booms.Length; i++)
        {
            _booms[i] = UIFactory.CreateImage(_stage, "Boom" + i, Color.White, new Sprite(SpriteShape.Ring, Thickness: 0.2f));
            _booms[i].RaycastTarget = false;
            _booms[i].RectTransform.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
        }
        time = 0;
    }

    // The most pellets on the ground at the same time (each is one picture while it is there).
    private static int MostAtOnce(List<DemoClip.Pellet> pellets)
    {
        var edges = new List<(float Time, int Change)>(pellets.Count * 2);
        foreach (var p in pellets)
        {
            edges.Add((p.From, 1));
            edges.Add((p.To, -1));
        }
        // Ends before starts at the same time, so a pellet replaced in place counts once.
        edges.Sort((a, b) => a.Time != b.Time ? a.Time.CompareTo(b.Time) : a.Change.CompareTo(b.Change));
        int now = 0, most = 0;
        foreach (var (_, change) in edges)
        {
            now += change;
            most = Math.Max(most, now);
        }
        return most;
    }

    private void Draw()
    {
        var clip = _clip!;
        var size = _stage.Rect.Size;
        if (!(size.Y > 0f))
            return;
        float unit = size.Y / (2f * MathF.Min(clip.ViewHalfHeight, MaxViewHalfHeight));
        var camera = clip.CameraAt(time);
        var half = size * 0.5f / unit;
        DrawGrid(camera, unit, half);
        // The last frame is a clean one: nothing cut by the frame's edges or half under the caption band.
        bool ended = !isPlaying && time >= clip.Length;
        int shown = 0;
        foreach (var p in clip.Pellets)
        {
            if (shown >= _pellets.Length)
                break;
            if (time < p.From || time >= p.To || MathF.Abs(p.Position.X - camera.X) > half.X + 1f ||
                MathF.Abs(p.Position.Y - camera.Y) > half.Y + 1f || ended && !Inside(p.Position - camera, p.Diameter * 0.5f, half))
                continue;
            var image = _pellets[shown++];
            image.Enabled = true;
            image.Color = p.Color;
            image.RectTransform.SizeDelta = new Vector2(p.Diameter * unit);
            image.RectTransform.AnchoredPosition = (p.Position - camera) * unit;
        }
        for (int i = shown; i < _pellets.Length; i++)
            _pellets[i].Enabled = false;
        _marker.Enabled = false;
        for (int i = 0; i < _cars.Length; i++)
        {
            var picture = _cars[i];
            bool on = clip.CarAt(clip.Cars[i], time, out var at, out float heading) &&
                      (!ended || clip.Cars[i].IsPlayer || Inside(at - camera, CarReach, half));
            picture.SceneObject.SetActive(on);
            if (!on)
                continue;
            if (clip.Cars[i].IsPlayer)
            {
                _marker.Enabled = true;
                _marker.RectTransform.SizeDelta = new Vector2(3f * unit);
                _marker.RectTransform.AnchoredPosition = (at - camera) * unit;
            }
            picture.UnitSize = unit;
            picture.RectTransform.AnchoredPosition = (at - camera) * unit;
            picture.Transform.LocalRotationZ = heading;
        }
        int booms = 0;
        // No blast left half-faded on the last frame either.
        foreach (var b in clip.Booms)
        {
            double age = time - b.Time;
            if (ended || age < 0 || age >= BoomSeconds || booms >= _booms.Length)
                continue;
            var ring = _booms[booms++];
            float k = (float)(age / BoomSeconds);
            ring.Enabled = true;
            ring.Color = Color.Lerp(b.Color, Color.White, 0.5f).WithAlpha(1f - k);
            ring.RectTransform.SizeDelta = new Vector2((0.8f + 4f * k) * unit);
            ring.RectTransform.AnchoredPosition = (b.Position - camera) * unit;
        }
        for (int i = booms; i < _booms.Length; i++)
            _booms[i].Enabled = false;
        string caption = "";
        foreach (var c in clip.Captions)
            if (time >= c.From && time < c.To)
                caption = c.Text;
        if (!ReferenceEquals(caption, _shownCaption))
        {
            _shownCaption = caption;
            // Demos of the game carry text keys; a caption written out in words is shown as it is.
            _caption.Content = Loc.IsKey(caption) ? Loc.Get(caption) : caption;
            _captionBand.Enabled = caption.Length > 0;
        }
    }

    // World units from a car's middle to its farthest corner (a car is about 1 by 1.6, its bumper a little ahead).
    private const float CarReach = 1.1f;

    // True when a disc of a radius around a point (relative to the view's middle) lies wholly inside the view.
    private static bool Inside(Vector2 at, float radius, Vector2 half) =>
        MathF.Abs(at.X) + radius <= half.X && MathF.Abs(at.Y) + radius <= half.Y;

    // Grid lines every ten units, like the arena's ground, moving with the view.
    private void DrawGrid(Vector2 camera, float unit, Vector2 half)
    {
        int n = 0;
        float x0 = MathF.Ceiling((camera.X - half.X) / GridStep) * GridStep;
        for (float x = x0; x <= camera.X + half.X && n < GridLines; x += GridStep)
            Line(_grid[n++], new Vector2((x - camera.X) * unit, 0f), new Vector2(ArenaArt.GridLineWidth * unit, half.Y * 2f * unit));
        float y0 = MathF.Ceiling((camera.Y - half.Y) / GridStep) * GridStep;
        for (float y = y0; y <= camera.Y + half.Y && n < GridLines; y += GridStep)
            Line(_grid[n++], new Vector2(0f, (y - camera.Y) * unit), new Vector2(half.X * 2f * unit, ArenaArt.GridLineWidth * unit));
        for (int i = n; i < GridLines; i++)
            _grid[i].Enabled = false;
    }

    private static void Line(Image line, Vector2 at, Vector2 size)
    {
        line.Enabled = true;
        line.RectTransform.AnchoredPosition = at;
        line.RectTransform.SizeDelta = size;
    }

    // Logs each video that plays as its recorded demo once per world.
    private sealed class SubstitutionLog
    {
        private readonly HashSet<string> _said = new(StringComparer.Ordinal);

        public void Once(World world, string video, string demo)
        {
            if (_said.Add(video))
                world.Log.Info("No video decoder on this platform: " + Path.GetFileName(video) + " plays as its recorded demo " +
                               Path.GetFileName(demo) + ".");
        }
    }
}
