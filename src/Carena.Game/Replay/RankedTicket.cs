using Carena.Engine.Scene;
using Korrin.Module.Rank;

namespace Carena.Game;

/// <summary>The ticket of a ranked session: asked of the server once the match is built; when it comes, the world's
/// random numbers start again from its seed, so a player cannot look offline for a lucky seed.</summary>
/// <remarks>The ask is a POST like any other: a replay asks at the same point and gets the recorded answer in the same
/// frame, so its world is seeded the same way.</remarks>
public static class RankedTicket
{
    /// <summary>Asks for the ticket in a world; <paramref name="got"/> hears of it once the world is seeded from it,
    /// <paramref name="failed"/> when none came (the session's runs are then offline runs).</summary>
    public static void Ask(World world, Action<RunTicket>? got = null, Action? failed = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var previous = World.CurrentOrNull;
        world.MakeCurrent();
        try
        {
            Ranks.GetTicket().Then(ticket =>
            {
                world.Random.Reset(ticket.Seed);
                world.Log.Info($"This ranked session's ticket {ticket.Id}: the match plays from its seed {ticket.Seed}.");
                got?.Invoke(ticket);
            }, e =>
            {
                world.Log.Warning($"No ticket for a ranked session ({e.Message}): this session's runs are ranked as offline runs.");
                failed?.Invoke();
            });
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }
}
