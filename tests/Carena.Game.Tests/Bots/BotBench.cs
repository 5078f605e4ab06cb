using System.Numerics;
using Carena.Engine.Physics;
using Carena.Engine.Scene;
using Carena.Game.Tests.Kills;

namespace Carena.Game.Tests.Bots;

/// <summary>One bot of a headless match on a bare patch of arena, its driver asked by hand one 0.02 s step at a time.</summary>
internal sealed class BotBench : IDisposable
{
    public BotBench(BotLevel level, Vector3 at, float heading = 0f, int seed = 21, Action<MatchContent>? adjust = null)
    {
        // Laid out on the classic arena (positions near its walls), whatever the shipped tuning plays.
        M = new MatchFixture(seed, MatchFixture.Classic(adjust));
        M.Frames(1);
        Arena.Freeze(M);
        Arena.HideFood(M);
        Car = M.Bots[0];
        Other = M.Bots[1];
        Arena.ParkOthers(M, Car);
        Arena.Place(Car, at, heading);
        Car.botManager = BotManager.getBot(level, Car);
        // One frame of exactly one step: the driver's step time outside a physics step is then 0.02 s.
        M.Steps(1);
    }

    public MatchFixture M { get; }

    public Player Car { get; }

    /// <summary>A second car, parked away from the bot until a test places it.</summary>
    public Player Other { get; }

    public BotManager Bot => Car.botManager!;

    public T Driver<T>() where T : BotManager => (T)Bot;

    public Vector3 Step() => Bot.calculate();

    /// <summary>A pellet at an offset from the bot's car: big at the big-food scale, else at the small scale.</summary>
    public Vector3 Pellet(Vector2 offset, bool big)
    {
        var o = new SceneObject(M.World, big ? "Big" : "Small") { Layer = M.World.Layers.NameToLayer("Food") };
        float scale = big ? M.Food.bigFoodScale : M.Food.foodScale;
        o.Transform.LocalScale = new Vector3(scale, scale, 1f);
        o.Transform.Position = Car.transform.Position + new Vector3(offset, 0f);
        o.AddComponent<CircleCollider2D>().IsTrigger = true;
        return o.Transform.Position;
    }

    public void Dispose() => M.Dispose();
}
