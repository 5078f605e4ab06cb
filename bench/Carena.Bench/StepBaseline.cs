using System.Numerics;

namespace Carena.Bench;

/// <summary>
/// The match's per-car work written as a plain data-oriented loop: cars and pellets in arrays of structs, pellets
/// in a uniform grid of index lists, no objects, no transforms, no callbacks. It is the yardstick of the real step
/// (<see cref="StepBenchmarks"/>): the same cars and pellets, and per car and step the same kinds of work.
/// </summary>
/// <remarks>
/// Per car and step: a bot's driving (a grid search for the nearest pellet in its detection radius once a second
/// or when its target is eaten, else heading for its target, wandering when none is near), the boost's timers, the
/// steering with drift (the facing turns toward the wanted heading at the drift rate, the travel direction follows
/// the facing at the turn rate, the lag is capped and slows the car), the move and the arena clamp, the body's and
/// the bumper's oriented boxes, the pellets under the car from the grid with a circle test (an eaten pellet scores
/// and is put back at random), and the bumper against every other car's body and bumper (boxes first, then the
/// separating-axis test), with a bounce on a head-on meeting and a respawn of a rammed car.
/// </remarks>
public sealed class StepBaseline
{
    private const float Dt = 0.02f;
    private const float CellSize = 4f;
    private const float Deg = MathF.PI / 180f;

    private struct Car
    {
        public Vector2 Position;
        public float Facing;          // degrees
        public float Travel;          // degrees
        public float Speed;
        public Vector2 Target;
        public bool HasTarget;
        public float TargetTime;
        public float RescanTimer;
        public float WanderHeading;
        public float BoostTime;
        public float Cooldown;
        public bool Boosting;
        public float BounceTime;
        public int Score;
        // World shapes refreshed each step: the body's and the bumper's oriented boxes and their bounding boxes.
        public Vector2 Axis;
        public Vector2 BumperCenter;
        public Vector2 BodyHalf, BumperHalf;
        public Vector2 BodyMin, BodyMax, BumperMin, BumperMax;
    }

    private struct Pellet
    {
        public Vector2 Position;
        public float Radius;
        public int Points;
        public int Cell;
        public int Slot;
    }

    private struct Cell
    {
        public int[] Items;
        public int Count;
    }

    private readonly Car[] _cars;
    private readonly Pellet[] _pellets;
    private readonly Cell[] _cells;
    private readonly int _side;
    private readonly float _bounds;
    private readonly Random _random;

    // Tuning as the shipped match has it (content/game/match.json).
    private const float MaxSpeed = 7f, MinSpeed = 4f, BoostSpeed = 14f;
    private const float TurnRate = 360f, DriftRate = 1080f, MaxDrift = 90f;
    private const float BoostDuration = 0.5f, BoostCooldown = 2f, BounceDuration = 0.5f;
    private const float DetectionRadius = 8f, RescanDelay = 1f, TargetTimeout = 5f, EatRadius = 0.6f;

    /// <summary>Builds an arena of half-width <paramref name="bounds"/> with the cars and pellets at random.</summary>
    public StepBaseline(int cars, int pellets, float bounds = 90f, int seed = 1)
    {
        _random = new Random(seed);
        _bounds = bounds;
        _side = (int)MathF.Ceiling(2f * bounds / CellSize) + 1;
        _cells = new Cell[_side * _side];
        for (int i = 0; i < _cells.Length; i++)
            _cells[i].Items = new int[8];
        _pellets = new Pellet[pellets];
        for (int i = 0; i < pellets; i++)
        {
            bool big = _random.NextSingle() < 0.1f;
            _pellets[i] = new Pellet { Radius = big ? 0.35f : 0.2f, Points = big ? 10 : 1, Cell = -1 };
            Place(i, RandomPoint());
        }
        _cars = new Car[cars];
        for (int i = 0; i < cars; i++)
            Spawn(ref _cars[i]);
    }

    /// <summary>Pellets eaten so far plus the cars' scores: a result the loop cannot skip.</summary>
    public long Checksum
    {
        get
        {
            long sum = 0;
            foreach (ref readonly var c in _cars.AsSpan())
                sum += c.Score;
            return sum;
        }
    }

    /// <summary>One physics step of every car.</summary>
    public void Step()
    {
        var cars = _cars.AsSpan();
        for (int i = 0; i < cars.Length; i++)
        {
            ref var car = ref cars[i];
            Drive(ref car);
            RefreshShapes(ref car);
            Eat(ref car);
        }
        for (int i = 0; i < cars.Length; i++)
            Bumpers(i);
    }

    private void Drive(ref Car car)
    {
        // The bot's wanted heading.
        Vector2 wanted;
        car.RescanTimer += Dt;
        car.TargetTime += Dt;
        if (car.HasTarget && (Vector2.DistanceSquared(car.Position, car.Target) < 0.25f || car.TargetTime > TargetTimeout))
            car.HasTarget = false;
        if (!car.HasTarget && car.RescanTimer >= RescanDelay)
        {
            car.RescanTimer = 0f;
            car.HasTarget = NearestPellet(car.Position, out car.Target);
            car.TargetTime = 0f;
            if (!car.HasTarget)
                car.WanderHeading = _random.NextSingle() * 360f;
        }
        wanted = car.HasTarget
            ? Vector2.Normalize(car.Target - car.Position)
            : new Vector2(MathF.Cos(car.WanderHeading * Deg), MathF.Sin(car.WanderHeading * Deg));
        bool wantsBoost = car.HasTarget && car.TargetTime < Dt;

        // The boost's timers.
        if (car.Boosting)
        {
            car.BoostTime += Dt;
            if (car.BoostTime >= BoostDuration)
            {
                car.Boosting = false;
                car.Cooldown = 0f;
            }
        }
        else if (car.Cooldown < BoostCooldown)
            car.Cooldown += Dt;
        else if (wantsBoost)
        {
            car.Boosting = true;
            car.BoostTime = 0f;
        }

        // A bounce pushes the car back and skips the steering.
        if (car.BounceTime > 0f)
        {
            car.BounceTime -= Dt;
            float push = MaxSpeed * car.BounceTime / BounceDuration;
            car.Position -= new Vector2(MathF.Cos(car.Travel * Deg), MathF.Sin(car.Travel * Deg)) * push * Dt;
            ClampPosition(ref car);
            return;
        }

        // Steering with drift: the facing turns toward the stick, the travel toward the facing.
        float want = MathF.Atan2(wanted.Y, wanted.X) / Deg;
        car.Facing = TurnToward(car.Facing, want, DriftRate * Dt);
        car.Travel = TurnToward(car.Travel, car.Facing, TurnRate * Dt);
        float lag = AngleBetween(car.Facing, car.Travel);
        if (lag > MaxDrift)
        {
            car.Travel = car.Facing - MathF.CopySign(MaxDrift, Delta(car.Facing, car.Travel));
            lag = MaxDrift;
        }
        car.Speed = car.Boosting ? BoostSpeed : MinSpeed + (MaxSpeed - MinSpeed) * (1f - lag / MaxDrift);

        var dir = new Vector2(MathF.Cos(car.Travel * Deg), MathF.Sin(car.Travel * Deg));
        car.Position += dir * car.Speed * Dt;
        ClampPosition(ref car);
    }

    private void ClampPosition(ref Car car) =>
        car.Position = Vector2.Clamp(car.Position, new Vector2(-_bounds), new Vector2(_bounds));

    private static float Delta(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    private static float AngleBetween(float a, float b) => MathF.Abs(Delta(a, b));

    private static float TurnToward(float from, float to, float maxStep)
    {
        float d = Delta(from, to);
        return MathF.Abs(d) <= maxStep ? to : from + MathF.CopySign(maxStep, d);
    }

    private static void RefreshShapes(ref Car car)
    {
        float a = car.Facing * Deg;
        var axis = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float width = 1.1f + car.Score * 0.006f;
        car.Axis = axis;
        car.BodyHalf = new Vector2(0.5f, 0.8f);
        car.BumperHalf = new Vector2(width * 0.5f, 0.15f);
        var forward = new Vector2(-axis.Y, axis.X);
        car.BumperCenter = car.Position + forward * 0.9f;
        Aabb(car.Position, axis, car.BodyHalf, out car.BodyMin, out car.BodyMax);
        Aabb(car.BumperCenter, axis, car.BumperHalf, out car.BumperMin, out car.BumperMax);
    }

    private static void Aabb(Vector2 c, Vector2 u, Vector2 h, out Vector2 min, out Vector2 max)
    {
        float ax = MathF.Abs(u.X), ay = MathF.Abs(u.Y);
        var ext = new Vector2(h.X * ax + h.Y * ay, h.X * ay + h.Y * ax);
        min = c - ext;
        max = c + ext;
    }

    private void Eat(ref Car car)
    {
        var c = car.Position;
        float r = EatRadius;
        int x0 = CellOf(c.X - r - 0.35f), x1 = CellOf(c.X + r + 0.35f);
        int y0 = CellOf(c.Y - r - 0.35f), y1 = CellOf(c.Y + r + 0.35f);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                ref var cell = ref _cells[y * _side + x];
                for (int k = cell.Count - 1; k >= 0; k--)
                {
                    int id = cell.Items[k];
                    ref var p = ref _pellets[id];
                    float reach = r + p.Radius;
                    if (Vector2.DistanceSquared(c, p.Position) > reach * reach)
                        continue;
                    car.Score += p.Points;
                    if (car.HasTarget && car.Target == p.Position)
                        car.HasTarget = false;
                    Place(id, RandomPoint());
                }
            }
    }

    private bool NearestPellet(Vector2 from, out Vector2 nearest)
    {
        nearest = default;
        float best = DetectionRadius * DetectionRadius;
        bool found = false;
        int x0 = CellOf(from.X - DetectionRadius), x1 = CellOf(from.X + DetectionRadius);
        int y0 = CellOf(from.Y - DetectionRadius), y1 = CellOf(from.Y + DetectionRadius);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                ref var cell = ref _cells[y * _side + x];
                for (int k = 0; k < cell.Count; k++)
                {
                    var p = _pellets[cell.Items[k]].Position;
                    float d = Vector2.DistanceSquared(from, p);
                    if (d <= best)
                    {
                        best = d;
                        nearest = p;
                        found = true;
                    }
                }
            }
        return found;
    }

    private void Bumpers(int i)
    {
        ref var a = ref _cars[i];
        for (int j = 0; j < _cars.Length; j++)
        {
            if (j == i)
                continue;
            ref var b = ref _cars[j];
            if (BoxesMeet(a.BumperMin, a.BumperMax, b.BumperMin, b.BumperMax) &&
                ObbOverlap(a.BumperCenter, a.Axis, a.BumperHalf, b.BumperCenter, b.Axis, b.BumperHalf))
            {
                if (j > i && AngleBetween(a.Facing, b.Facing) >= 90f)
                {
                    a.BounceTime = BounceDuration;
                    b.BounceTime = BounceDuration;
                }
                continue;
            }
            if (BoxesMeet(a.BumperMin, a.BumperMax, b.BodyMin, b.BodyMax) &&
                ObbOverlap(a.BumperCenter, a.Axis, a.BumperHalf, b.Position, b.Axis, b.BodyHalf))
            {
                a.Score += b.Score / 2;
                Spawn(ref b);
                RefreshShapes(ref b);
            }
        }
    }

    private static bool BoxesMeet(Vector2 aMin, Vector2 aMax, Vector2 bMin, Vector2 bMax) =>
        aMin.X <= bMax.X && bMin.X <= aMax.X && aMin.Y <= bMax.Y && bMin.Y <= aMax.Y;

    // Two oriented boxes overlap unless one of their four axes separates them.
    private static bool ObbOverlap(Vector2 ca, Vector2 ua, Vector2 ha, Vector2 cb, Vector2 ub, Vector2 hb)
    {
        var va = new Vector2(-ua.Y, ua.X);
        var vb = new Vector2(-ub.Y, ub.X);
        var d = cb - ca;
        return !Separates(ua, d, ha, ua, va, hb, ub, vb) && !Separates(va, d, ha, ua, va, hb, ub, vb) &&
               !Separates(ub, d, ha, ua, va, hb, ub, vb) && !Separates(vb, d, ha, ua, va, hb, ub, vb);
    }

    private static bool Separates(Vector2 axis, Vector2 d, Vector2 ha, Vector2 ua, Vector2 va, Vector2 hb,
        Vector2 ub, Vector2 vb)
    {
        float ra = ha.X * MathF.Abs(Vector2.Dot(ua, axis)) + ha.Y * MathF.Abs(Vector2.Dot(va, axis));
        float rb = hb.X * MathF.Abs(Vector2.Dot(ub, axis)) + hb.Y * MathF.Abs(Vector2.Dot(vb, axis));
        return MathF.Abs(Vector2.Dot(d, axis)) > ra + rb;
    }

    private void Spawn(ref Car car)
    {
        car = default;
        car.Position = RandomPoint();
        car.Facing = car.Travel = _random.NextSingle() * 360f;
        car.Speed = MaxSpeed;
        car.Cooldown = BoostCooldown;
        car.RescanTimer = RescanDelay;
        car.Score = _random.Next(0, 60);
    }

    private Vector2 RandomPoint() =>
        new((_random.NextSingle() * 2f - 1f) * _bounds, (_random.NextSingle() * 2f - 1f) * _bounds);

    private int CellOf(float v) => Math.Clamp((int)((v + _bounds) / CellSize), 0, _side - 1);

    // Moves a pellet to a point, from the cell that listed it to the cell of the point.
    private void Place(int id, Vector2 point)
    {
        ref var p = ref _pellets[id];
        if (p.Cell >= 0)
        {
            ref var old = ref _cells[p.Cell];
            int last = old.Items[--old.Count];
            old.Items[p.Slot] = last;
            _pellets[last].Slot = p.Slot;
        }
        p.Position = point;
        p.Cell = CellOf(point.Y) * _side + CellOf(point.X);
        ref var cell = ref _cells[p.Cell];
        if (cell.Count == cell.Items.Length)
            Array.Resize(ref cell.Items, cell.Count * 2);
        p.Slot = cell.Count;
        cell.Items[cell.Count++] = id;
    }
}
