using Carena.Engine.Hosting;
using System.Numerics;
using Carena.Engine.Input;
using Carena.Engine.Physics;
using Carena.Engine.Platform;
using Carena.Engine.Raylib;
using Carena.Engine.Scene;
using Carena.Engine.UI;
using Carena.Game;

namespace Carena.Desktop;

/// <summary>Plays the game through the player's own input: clicks Play, steers with the stick's axes, boosts at cars ahead, and goes home after each death.</summary>
/// <remarks>
/// <para>It feeds the world's input before each frame, as a player's hands would: a pointer click on the screens'
/// buttons (Play in the menu, Back in the catalogue, decline on the continue offer, later on the rating prompt), the stick's virtual axes
/// (the gamepad stick they read) toward a pellet, and the virtual button "Jump" held while another car is
/// close ahead. It reads the scene as a player's eyes would and never changes the game's objects.</para>
/// <para>It drives as a person would: it goes for the pellet that is near and little out of its way among those
/// it can reach (outside its turning circles, so it never circles one), keeps that pellet until it is eaten, gives it
/// up after a few seconds (and leaves it alone for a while), and goes for a car close by.</para>
/// <para>Decisions wait a moment of the run's clock between them, so a watcher sees each screen.</para>
/// </remarks>
public sealed class Autopilot : IFrameHook
{
    /// <summary>Seconds the autopilot waits on a screen before pressing its button.</summary>
    public const double ScreenWait = 0.8;

    /// <summary>About how long the autopilot takes from the start to its first run on a fresh installation: the loading
    /// screen, a look at the menu and at the tutorial.</summary>
    public const double StartSeconds = 2.0 + 2 * ScreenWait + 0.2;

    private const float SearchRadius = 14f;
    private const float WideSearchRadius = 40f;
    private const float ChaseDistance = 14f;
    private const float ChaseCosine = 0.94f; // within about 20 degrees of the car's heading
    private const float WallMargin = 4f;
    private const float HuntDistance = 12f;
    private const float LeadDistance = 2.5f;
    private const double RetargetEvery = 0.1;
    private const double GiveUpAfter = 3.0;
    private const double AvoidFor = 5.0;
    private const float PickUpReach = 0.5f; // about how far from the car's centre it picks a pellet up
    private const float TurnCost = 2f;
    private const float ThreatDistance = 9f;
    private const float SettleDistance = 8f;
    private const double HuntFor = 4.0;
    private const double HuntRest = 4.0;
    private const double SettleMargin = 0.5;
    private const float ThreatSeconds = 1.5f;
    private const float MissDistance = 2.5f; // about a widest bumper's half-width and a car's length

    private readonly Collider2D[] _hits = new Collider2D[128];
    private double _clock;
    private double _screenSince;
    private GameStatus _lastStatus = GameStatus.Splash;
    private bool _pointerDown;
    private bool _boosting;
    private double _nextRetarget;
    private SceneObject? _food;
    private int _foodMask = -1;
    private double _targetSince;
    private SceneObject? _avoid;
    private Player? _car;
    private bool _hunting;
    private double _huntSince;
    private double _huntRestUntil;
    private double _lifeSince;
    private double _avoidUntil;
    private bool _tutorialSeen;

    /// <summary>Buttons clicked so far (Play, Back, decline).</summary>
    public int Clicks { get; private set; }

    /// <inheritdoc/>
    public void BeforeFrame(World world, double frameDelta)
    {
        ArgumentNullException.ThrowIfNull(world);
        _clock += frameDelta;
        var input = InputState.Of(world);
        if (_pointerDown)
        {
            // A click is a press and a release one frame apart.
            input.SetMouseButton(MouseButton.Left, false);
            _pointerDown = false;
        }
        // Frames go on while the world shuts down, after its match is gone.
        var game = GameManager.InstanceOrNull;
        if (game is null || game.IsDestroyed)
            return;
        var status = game.gameStatus;
        if (status != _lastStatus)
        {
            _lastStatus = status;
            _screenSince = _clock;
        }
        if (status != GameStatus.Playing)
        {
            Steer(input, Vector2.Zero);
            Boost(input, false);
        }
        bool waited = _clock - _screenSince >= ScreenWait;
        if (world.Services.Find<IRateDialog>() is RateDialog { IsShowing: true } rating)
        {
            // The rating prompt covers the menu: answer "Later", as a player in a hurry would.
            if (waited)
                Click(input, rating.View.LaterButton);
            return;
        }
        var ui = game.uiManager;
        if (SplashScreenManager.IsLoading(world))
        {
            _screenSince = _clock; // the menu under the loading screen is not there yet
            return;
        }
        if (ui?.IsTutorialOpen == true)
        {
            if (!_tutorialSeen)
            {
                _tutorialSeen = true;
                _screenSince = _clock;
            }
            else if (waited)
                Click(input, ui.TutorialSkipButton);
            Steer(input, Vector2.Zero);
            return;
        }
        switch (status)
        {
            case GameStatus.Menu when waited:
                Click(input, ui?.PlayButton);
                break;
            case GameStatus.Shop when waited:
                Click(input, ui?.BackButton);
                break;
            case GameStatus.End when waited && ui?.ContinuePanel is { ActiveInHierarchy: true }:
                Click(input, ui.DeclineButton);
                break;
            case GameStatus.Playing:
                Drive(world, game, input);
                break;
        }
    }

    private void Click(InputState input, Button? button)
    {
        if (button is null || !button.IsActiveAndEnabled || button.GetComponent<RectTransform>() is not { } rect)
            return;
        input.SetPointerPosition(rect.ScreenBounds.Center);
        input.SetMouseButton(MouseButton.Left, true);
        _pointerDown = true;
        _screenSince = _clock; // one click per wait, even if the screen stays
        Clicks++;
    }

    private void Drive(World world, GameManager game, InputState input)
    {
        if (game.player is not { } me || me.obj is null || me.obj.IsDestroyed)
            return;
        var pos3 = me.transform.Position;
        var pos = new Vector2(pos3.X, pos3.Y);
        var heading = new Vector2(me.carDirection.X, me.carDirection.Y);
        heading = heading.LengthSquared() > 0f ? Vector2.Normalize(heading) : Vector2.UnitY;
        // The turning circle at the car's speed: the travel direction turns at most rotationSpeed degrees a second.
        float turnRadius = TurnRadius(me);

        if (!ReferenceEquals(me, _car))
        {
            _car = me;
            _lifeSince = _clock;
        }
        // Freshly placed, it cannot touch or be touched yet: it keeps clear of the cars around until it can.
        bool settling = _clock - _lifeSince < game.playerVars.invincibilityDuration + SettleMargin;
        Vector2 want;
        if (settling && Nearest(game, me, pos, SettleDistance, out var near))
        {
            want = pos - near;
            DropTarget();
        }
        else if (Threat(game, me, pos, out var away))
        {
            want = away;
            DropTarget();
        }
        else if (_clock >= _huntRestUntil && Prey(game, me, pos, out var prey))
        {
            // A chase that has not paid off in a few seconds is dropped for a while, to eat.
            if (!_hunting)
            {
                _hunting = true;
                _huntSince = _clock;
            }
            else if (_clock - _huntSince > HuntFor)
            {
                _hunting = false;
                _huntRestUntil = _clock + HuntRest;
            }
            want = prey - pos;
            DropTarget();
        }
        else
        {
            _hunting = false;
            if (_food is not null && (!_food.ActiveInHierarchy || _food.IsDestroyed))
                DropTarget(); // eaten, by this car or another
            if (_food is not null && _clock - _targetSince > GiveUpAfter)
            {
                // Chased too long (it moves, or another car keeps cutting in): leave it alone for a while.
                _avoid = _food;
                _avoidUntil = _clock + AvoidFor;
                DropTarget();
            }
            if (_food is not null && !Reachable(pos, heading, turnRadius, Position(_food)))
                DropTarget();
            if (_food is null && _clock >= _nextRetarget)
            {
                _nextRetarget = _clock + RetargetEvery;
                float safe = game.mapBounds - WallMargin;
                _food = BestFood(world, pos, heading, turnRadius, SearchRadius, safe) ??
                        BestFood(world, pos, heading, turnRadius, WideSearchRadius, safe);
                _targetSince = _clock;
            }
            // Nothing near: head for the middle, where the food is thickest.
            want = _food is not null ? Position(_food) - pos : -pos;
        }
        float bounds = game.mapBounds - WallMargin;
        if (MathF.Abs(pos.X) > bounds || MathF.Abs(pos.Y) > bounds)
            want = -pos; // off the wall first
        Steer(input, want.LengthSquared() > 1e-6f ? Vector2.Normalize(want) : heading);
        Boost(input, CarAhead(game, me, pos, heading));
    }

    private void DropTarget() => _food = null;

    private static Vector2 Position(SceneObject o)
    {
        var p = o.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The radius of the tightest circle the car drives at its speed now.</summary>
    internal static float TurnRadius(Player car)
    {
        float turn = car.rotationSpeed * MathF.PI / 180f; // radians a second
        float speed = MathF.Max(car.currentSpeed, car.minSpeed);
        return turn > 0f ? speed / turn : float.MaxValue;
    }

    /// <summary>True when a point can be driven over without first driving away from it: it lies outside both of the
    /// car's turning circles (the circles of the tightest left and right turn, touching the car's path).</summary>
    /// <remarks>A point inside one of them is circled for ever by a car that steers straight at it.</remarks>
    internal static bool Reachable(Vector2 pos, Vector2 heading, float turnRadius, Vector2 point)
    {
        var left = new Vector2(-heading.Y, heading.X);
        float inside = MathF.Max(0f, turnRadius - PickUpReach);
        float inside2 = inside * inside;
        return Vector2.DistanceSquared(point, pos + left * turnRadius) >= inside2 &&
               Vector2.DistanceSquared(point, pos - left * turnRadius) >= inside2;
    }

    // The pellet a person would go for: reachable, near, and little turning away from the heading.
    // Pellets in the strip along the walls are left alone: the car would be turned off the wall before it got there.
    private SceneObject? BestFood(World world, Vector2 pos, Vector2 heading, float turnRadius, float radius, float safe)
    {
        if (_foodMask == -1)
            _foodMask = world.Layers.GetMask("Food");
        // As the physics last placed them: a query that brought moved shapes up to date would change the order the
        // game meets contacts in, and the run's record would replay differently without the autopilot.
        int n = world.Physics.OverlapCircleAsPlaced(pos, radius, _hits, _foodMask);
        float best = float.MaxValue;
        SceneObject? found = null;
        bool avoiding = _clock < _avoidUntil;
        for (int i = 0; i < n; i++)
        {
            var o = _hits[i].SceneObject;
            _hits[i] = null!;
            if ((avoiding && ReferenceEquals(o, _avoid)) || !o.ActiveInHierarchy)
                continue;
            var at = Position(o);
            if (MathF.Abs(at.X) > safe || MathF.Abs(at.Y) > safe || !Reachable(pos, heading, turnRadius, at))
                continue;
            var to = at - pos;
            float d = to.Length();
            // The arc to turn onto it costs its length: the turn's angle times the turning radius.
            float angle = d > 1e-4f ? MathF.Acos(Math.Clamp(Vector2.Dot(to / d, heading), -1f, 1f)) : 0f;
            float cost = d + angle * turnRadius * TurnCost;
            if (cost < best)
            {
                best = cost;
                found = o;
            }
        }
        return found;
    }

    private static bool Nearest(GameManager game, Player me, Vector2 pos, float within, out Vector2 at)
    {
        at = default;
        var room = game.roomManager;
        if (room is null)
            return false;
        float best = within * within;
        bool found = false;
        foreach (var other in room.players.Values)
        {
            if (other == me || other.obj is null || other.obj.IsDestroyed)
                continue;
            var p = other.transform.Position;
            var o = new Vector2(p.X, p.Y);
            float d = Vector2.DistanceSquared(pos, o);
            if (d < best && d > 1e-6f)
            {
                best = d;
                at = o;
                found = true;
            }
        }
        return found;
    }

    // A car about to run into this one: on their present courses, within a second and a half, its front passes closer
    // than about a car's length. Steer off its line, to the side this car is already on.
    private static bool Threat(GameManager game, Player me, Vector2 pos, out Vector2 away)
    {
        away = default;
        var room = game.roomManager;
        if (room is null)
            return false;
        var mine = new Vector2(me.carDirection.X, me.carDirection.Y) * me.currentSpeed;
        float soonest = float.MaxValue;
        bool found = false;
        foreach (var other in room.players.Values)
        {
            if (other == me || other.obj is null || other.obj.IsDestroyed)
                continue;
            var p = other.transform.Position;
            var from = pos - new Vector2(p.X, p.Y); // from it to this car
            if (from.LengthSquared() > ThreatDistance * ThreatDistance)
                continue;
            var its = new Vector2(other.carDirection.X, other.carDirection.Y);
            if (its.LengthSquared() < 1e-6f)
                continue;
            its = Vector2.Normalize(its);
            // Only its front kills: this car must be ahead of it.
            if (Vector2.Dot(from, its) <= 0f)
                continue;
            var closing = its * other.currentSpeed - mine;
            float c2 = closing.LengthSquared();
            float t = c2 > 1e-6f ? Vector2.Dot(from, closing) / c2 : 0f;
            if (t < 0f || t > ThreatSeconds)
                continue;
            float miss = (from - closing * t).Length();
            if (miss > MissDistance || t >= soonest)
                continue;
            soonest = t;
            found = true;
            var side = new Vector2(-its.Y, its.X);
            away = Vector2.Dot(side, from) >= 0f ? side : -side;
        }
        return found;
    }

    // The nearest other car within hunting range, aimed a little ahead of it so the bumper meets its side.
    private static bool Prey(GameManager game, Player me, Vector2 pos, out Vector2 aim)
    {
        aim = default;
        var room = game.roomManager;
        if (room is null)
            return false;
        float best = HuntDistance * HuntDistance;
        bool found = false;
        foreach (var other in room.players.Values)
        {
            if (other == me || other.obj is null || other.obj.IsDestroyed)
                continue;
            var p = other.transform.Position;
            var at = new Vector2(p.X, p.Y);
            float d = Vector2.DistanceSquared(pos, at);
            if (d >= best)
                continue;
            best = d;
            found = true;
            var dir = other.carDirection;
            aim = at + new Vector2(dir.X, dir.Y) * LeadDistance;
        }
        return found;
    }

    private static bool CarAhead(GameManager game, Player me, Vector2 pos, Vector2 heading)
    {
        var room = game.roomManager;
        if (room is null)
            return false;
        foreach (var other in room.players.Values)
        {
            if (other == me || other.obj is null || other.obj.IsDestroyed)
                continue;
            var p = other.transform.Position;
            var to = new Vector2(p.X, p.Y) - pos;
            float d = to.Length();
            if (d > 0.5f && d < ChaseDistance && Vector2.Dot(to / d, heading) > ChaseCosine)
                return true;
        }
        return false;
    }

    private static void Steer(InputState input, Vector2 direction) => input.LeftStick = direction;

    private void Boost(InputState input, bool held)
    {
        if (held == _boosting)
            return;
        _boosting = held;
        input.SetVirtualButton("Jump", held);
    }
}
