using Carena.Engine.Scene;

namespace Korrin.Module.Notification;

/// <summary>The notification board of one world: its pools by name; made on first use.</summary>
internal sealed class NotificationState
{
    /// <summary>The pools by name.</summary>
    public readonly Dictionary<string, NotificationPool> Pools = [];

    /// <summary>The board of a world.</summary>
    public static NotificationState Of(World world) => world.Services.GetOrAdd(static _ => new NotificationState());
}
