/*
 * Turns a running match into a DemoClip by polling the GameManager in Sample and listening to its
 * CarKilled event. A due sample stores one camera point, then extends the tracks of cars in reach
 * and updates the pellets in reach. The index _sample keeps camera and tracks aligned, while
 * pellets, booms and captions are timed in seconds from _start. Finish writes the pellets still
 * open and sets Length, so the clip is complete only once Done is true.
 */
using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>Records a match into a <see cref="DemoClip"/>: the view around the player's car, the cars and pellets in it,
/// the explosions, and captions that explain what the player does as it happens (text keys, shown translated).</summary>
/// <remarks>Call <see cref="Sample"/> after every physics step. Recording starts with the first run and stops after
/// its length or when the player's car dies.</remarks>
public sealed class DemoRecorder
{
    private const float CaptionSeconds = 3.2f;

    // A caption stays at least this long before the next one replaces it.
    private const float ShortestCaption = 2.2f;

    // After the player's car is knocked out the view stays a moment on the wreck.
    private const float AfterDeathSeconds = 2.5f;

    private readonly GameManager _game;
    private readonly float _seconds;
    private readonly DemoClip _clip;
    /// <summary>
    /// Cars whose track is still growing. A car that is dropped and comes back gets a new Car with
    /// a new id, because a track cannot hold a gap.
    /// </summary>
    private readonly Dictionary<Player, DemoClip.Car> _tracked = [];
    /// <summary>
    /// Pellets now in view with the place and time they were first seen; they enter the clip only
    /// when Close gives them an end.
    /// </summary>
    private readonly Dictionary<Food, (Vector2 At, float From, Color Color, float Diameter)> _food = [];
    private readonly HashSet<Food> _seen = [];
    private readonly List<Food> _gone = [];
    private readonly List<Player> _left = [];
    /// <summary>
    /// NaN until the first sample of a running match; OnKilled ignores kills before that.
    /// </summary>
    private double _start = double.NaN;
    private double _nextSample;
    private int _sample;
    private int _nextId;
    private int _lastScore;
    private bool _ate;
    private bool _boosted;
    private bool _killed;
    private double _diedAt = double.NaN;
    private Vector2 _lastCentre;

    /// <summary>Starts watching a match; <paramref name="seconds"/> is the length to record.</summary>
    public DemoRecorder(GameManager game, float seconds, int rate = 10, float viewHalfHeight = 6.5f)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
        _seconds = seconds;
        _clip = new DemoClip { Rate = rate, ViewHalfHeight = viewHalfHeight };
        game.CarKilled += OnKilled;
    }

    /// <summary>True once the recording is over.</summary>
    public bool Done { get; private set; }

    /// <summary>The demo recorded so far.</summary>
    public DemoClip Clip => _clip;

    private double Now => _game.World.Time.TimeAsDouble;

    private float T => (float)(Now - _start);

    /// <summary>Samples the match (call after every physics step).</summary>
    public void Sample()
    {
        if (Done)
            return;
        var me = _game.player;
        if (double.IsNaN(_start))
        {
            if (_game.gameStatus != GameStatus.Playing || me is null)
                return;
            _start = Now;
            _nextSample = Now;
            Caption(0f, "tutorial.steer");
        }
        bool alive = me is not null && me.obj.Alive() && _game.gameStatus == GameStatus.Playing;
        // Set once, also when the game leaves the Playing status, so the wait before Finish is
        // counted from the first such step.
        if (!alive && double.IsNaN(_diedAt))
            _diedAt = Now;
        if (T >= _seconds || (!alive && Now - _diedAt >= AfterDeathSeconds))
        {
            Finish();
            return;
        }
        // The tiny tolerance keeps a rounding error in the clock from pushing a due sample to the
        // next physics step.
        if (Now + 1e-9 < _nextSample)
            return;
        // Advances from the planned time, not from Now, so late steps do not add up to drift: at
        // rate 10 the plan stays 0, 0.1, 0.2 after the start.
        _nextSample += 1.0 / _clip.Rate;
        if (alive)
        {
            var p3 = me!.transform.Position;
            _lastCentre = new Vector2(p3.X, p3.Y);
        }
        // Once the player's car is dead this is still its last living position, which holds the
        // view on the wreck.
        var centre = _lastCentre;
        _clip.Camera.Add(centre);
        float reach = _clip.ViewHalfHeight * 2f;
        TrackCars(centre, reach);
        TrackFood(centre, reach);
        if (alive)
            Explain(me!);
        _sample++;
    }

    private void TrackCars(Vector2 centre, float reach)
    {
        _left.Clear();
        // A track must have a sample for each index up to now: with FirstSample 5 and 3 samples it
        // covers 5 to 7, so it may go on only at 8. A car skipped in the last sample fails this
        // and is let go.
        foreach (var (player, car) in _tracked)
            if (!player.obj.Alive() || Distance(player, centre) > reach * 1.2f || car.FirstSample + car.Track.Count != _sample)
                _left.Add(player);
        foreach (var p in _left)
            _tracked.Remove(p);
        foreach (var p in _game.roomManager.players.Values)
        {
            if (!p.obj.Alive() || Distance(p, centre) > reach)
                continue;
            if (!_tracked.TryGetValue(p, out var car))
            {
                var look = p.renderer?.Color ?? Color.White;
                car = new DemoClip.Car(_nextId++, LookOf(p), look.WithAlpha(1f), !p.isBot) { FirstSample = _sample };
                _clip.Cars.Add(car);
                _tracked[p] = car;
            }
            var at = p.transform.Position;
            car.Track.Add(new Vector3(at.X, at.Y, p.transform.RotationZ));
        }
    }

    private void TrackFood(Vector2 centre, float reach)
    {
        _seen.Clear();
        foreach (var list in _game.foodSpawner.active)
        {
            if (list is null)
                continue;
            foreach (var f in list)
            {
                if (!f.SceneObject.ActiveInHierarchy)
                    continue;
                var p = f.Transform.Position;
                var at = new Vector2(p.X, p.Y);
                if (Vector2.Distance(at, centre) > reach)
                    continue;
                // The same Food found over 0.3 units away counts as a new pellet: the old one ends
                // and the new one starts at the same T.
                if (_food.TryGetValue(f, out var open) && Vector2.Distance(open.At, at) > 0.3f)
                    Close(f, open);
                if (!_food.ContainsKey(f))
                    _food[f] = (at, T, ColourOf(f), f.Transform.LossyScale.X);
                _seen.Add(f);
            }
        }
        // Whatever was not seen in this sample was eaten, switched off or left the reach. The keys
        // are gathered first because Close removes from _food.
        _gone.Clear();
        foreach (var f in _food.Keys)
            if (!_seen.Contains(f))
                _gone.Add(f);
        foreach (var f in _gone)
            Close(f, _food[f]);
    }

    private void Close(Food f, (Vector2 At, float From, Color Color, float Diameter) open)
    {
        _clip.Pellets.Add(new DemoClip.Pellet(open.At, open.Color, open.Diameter, open.From, T));
        _food.Remove(f);
    }

    private void Explain(Player me)
    {
        if (!_ate && me.score > _lastScore && T > 1f)
        {
            _ate = true;
            Caption(T, "tutorial.grow");
        }
        // Updated even when no caption is due, so points gained in the first second do not trigger
        // the caption later.
        _lastScore = me.score;
        if (!_boosted && me.isOnBoost)
        {
            _boosted = true;
            Caption(T, "tutorial.boost");
        }
    }

    /// <summary>
    /// Runs when the event is raised, between samples, so the boom gets its exact time rather than
    /// a sample's.
    /// </summary>
    private void OnKilled(Player? killer, Player victim)
    {
        if (Done || double.IsNaN(_start))
            return;
        var at = victim.transform.Position;
        _clip.Booms.Add(new DemoClip.Boom(T, new Vector2(at.X, at.Y), victim.renderer?.Color.WithAlpha(1f) ?? Color.White));
        if (killer is { isBot: false } && !_killed)
        {
            _killed = true;
            Caption(T, "tutorial.knock_out");
        }
        else if (!victim.isBot)
            Caption(T, "tutorial.watch_out");
    }

    private void Caption(float from, string text)
    {
        // A new caption cuts the one before it short, but not before it could be read.
        if (_clip.Captions.Count > 0)
        {
            var last = _clip.Captions[^1];
            // With the last caption from 0 to 3.2, one asked for at 1 starts at 2.2, cuts the last
            // to 2.2 and runs to 5.4.
            from = MathF.Max(from, last.From + ShortestCaption);
            if (last.To > from)
                _clip.Captions[^1] = last with { To = from };
        }
        _clip.Captions.Add(new DemoClip.Caption(from, from + CaptionSeconds, text));
    }

    private void Finish()
    {
        if (double.IsNaN(_start))
            return;
        foreach (var (f, open) in _food.ToList())
            Close(f, open);
        // The last sample has index _sample - 1, so 301 samples at rate 10 give 30 seconds. The
        // minimum matters because DemoClip.Parse rejects a length of zero.
        _clip.Length = Math.Max(0.1f, (_sample - 1) / (float)_clip.Rate);
        Done = true;
        _game.CarKilled -= OnKilled;
    }

    private static float Distance(Player p, Vector2 centre)
    {
        var at = p.transform.Position;
        return Vector2.Distance(new Vector2(at.X, at.Y), centre);
    }

    private static string LookOf(Player p)
    {
        // Car objects are named after their car; the template's body sprite tells the look.
        foreach (var style in CarArt.Styles)
            if (p.renderer?.Sprite == CarSprites.Body(style))
                return style.Name;
        return CarArt.Styles[0].Name;
    }

    private static Color ColourOf(Food f)
    {
        // A big pellet takes its colour from the Core inside its Glow child; without those it
        // falls back to its own renderer, then white.
        if (f.isBig && Tools.getChildWithName(f.SceneObject, "Glow") is { } glow &&
            Tools.getChildWithName(glow, "Core")?.GetComponent<SpriteRenderer>() is { } core)
            return core.Color;
        return f.GetComponent<SpriteRenderer>()?.Color ?? Color.White;
    }
}
