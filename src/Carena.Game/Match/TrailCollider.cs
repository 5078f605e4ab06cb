using System.Numerics;
using Carena.Engine.Physics;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>The bumper's contact rule: a bumper on another car's body kills it; two bumpers head-on bounce both cars.</summary>
/// <remarks>
/// Sits on a car's "Bumper" child, whose parent is the car object. A contact names the other body's object
/// (the other car's root, whichever of its colliders was touched) and the other collider itself.
/// </remarks>
public sealed class TrailCollider : Component
{
    // Two bumpers meet head-on, and both cars bounce, when their headings are at least this many degrees apart.
    private const float HeadOnAngle = 90f;

    // The sparks appear halfway between the two cars.
    private const float SparksMidpoint = 0.5f;

    /// <inheritdoc/>
    protected override void OnContactBegin(Contact2D contact) => OnBumperContact(contact.OtherCollider, contact.OtherObject);

    /// <summary>Runs the rule for a contact of this bumper with <paramref name="other"/>, of the car object <paramref name="otherObject"/>.</summary>
    internal void OnBumperContact(Collider2D other, SceneObject otherObject)
    {
        var gm = GameManager.Instance;
        var room = gm.roomManager;
        var victim = room.getPlayerFromObject(otherObject);
        if (victim is null)
            return;

        var ownerObject = Transform.Parent?.SceneObject ?? SceneObject;
        var owner = room.getPlayerFromObject(ownerObject);

        if (ReferenceEquals(other, victim.bumperCollider))
        {
            if (owner is null || owner.isBouncing)
                return;
            var middle = (owner.transform.Position + victim.transform.Position) * SparksMidpoint;
            if (gm.sparksTemplate is { } sparks)
                World.Instantiate(sparks, middle, Quaternion.Identity, gm.tempObjectsHolder?.Transform);
            float a = BotManager.HeadingOf(owner.transform);
            float b = BotManager.HeadingOf(victim.transform);
            if (Tools.getDistanceInDegrees(a, b) >= HeadOnAngle)
            {
                victim.Bounce();
                owner.Bounce();
            }
            return;
        }

        if (ownerObject.Name == victim.name)
            return;
        if (owner is not null)
        {
            if (owner.isBot)
            {
                owner.botManager?.resetEnemyTarget();
            }
            else
            {
                if (owner.stats is not null)
                    owner.stats.killed += 1;
                victim.killedByHuman = true;
                KillNotifier.Instance.ShowKill(victim.name);
            }
        }
        gm.RaiseCarKilled(owner, victim);
        room.removePlayer(victim);
    }
}
