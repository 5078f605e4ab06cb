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
/// (the gamepad stick they read) toward the nearest pellet, and the virtual button "Jump" held while another car is
/// close ahead. It never touches the game's objects.</para>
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
    private const float WallMargin = 10f;
    private const float HuntDistance = 12f;
    private const float LeadDistance = 2.5f;
    private const double RetargetEvery = 0.25;
    private const double GiveUpAfter = 2.0;
    private const double AvoidFor = 4.0;

    private readonly Collider2D[] _hits = new Collider2D[128];
    private double _clock;
    private double _screenSince;
    private GameStatus _lastStatus = GameStatus.Splash;
    private bool _pointerDown;
    private bool _boosting;
    private double _nextRetarget;
    private Vector2 _target;
    private bool _hasTarget;
    private int _foodMask = -1;
    private double _targetSince;
    private Vector2 _avoid;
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
        if (heading.LengthSquared() > 0f)
            heading = Vector2.Normalize(heading);

        bool hunting = Prey(game, me, pos, out var prey);
        if (hunting)
            _target = prey;
        else if (_clock >= _nextRetarget || !_hasTarget || Vector2.DistanceSquared(pos, _target) < 1f)
        {
            if (_hasTarget && _clock - _targetSince > GiveUpAfter)
            {
                // Circling a pellet inside the turning circle: leave it alone for a while.
                _avoid = _target;
                _avoidUntil = _clock + AvoidFor;
            }
            _nextRetarget = _clock + RetargetEvery;
            var previous = _target;
            _hasTarget = NearestFood(world, pos, SearchRadius, out _target) ||
                         NearestFood(world, pos, WideSearchRadius, out _target);
            if (!_hasTarget)
                _target = Vector2.Zero; // nothing near: head for the middle, where the food is thickest
            if (!_hasTarget || Vector2.DistanceSquared(previous, _target) > 0.01f)
                _targetSince = _clock;
        }
        var want = _target - pos;
        float bounds = game.mapBounds - WallMargin;
        if (MathF.Abs(pos.X) > bounds || MathF.Abs(pos.Y) > bounds)
            want = -pos; // off the wall first
        Steer(input, want.LengthSquared() > 1e-6f ? Vector2.Normalize(want) : heading);
        Boost(input, CarAhead(game, me, pos, heading));
    }

    private bool NearestFood(World world, Vector2 pos, float radius, out Vector2 nearest)
    {
        if (_foodMask == -1)
            _foodMask = world.Layers.GetMask("Food");
        int n = world.Physics.OverlapCircle(pos, radius, _hits, _foodMask);
        float best = float.MaxValue;
        nearest = default;
        for (int i = 0; i < n; i++)
        {
            var p = _hits[i].Transform.Position;
            var at = new Vector2(p.X, p.Y);
            _hits[i] = null!;
            if (_clock < _avoidUntil && Vector2.DistanceSquared(at, _avoid) < 1f)
                continue;
            float d = Vector2.DistanceSquared(pos, at);
            if (d < best)
            {
                best = d;
                nearest = at;
            }
        }
        return best < float.MaxValue;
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
