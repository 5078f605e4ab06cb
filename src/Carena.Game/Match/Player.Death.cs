using System.Collections;
using System.Numerics;
using Carena.Engine.Physics;
using Carena.Engine.Rendering;
using Carena.Engine.Routines;
using Carena.Engine.Scene;

namespace Carena.Game;

public partial class Player
{
    // The shop's car list opens on this page after the first run ever.
    private const int FirstGameShopScreen = 4;

    // How much bigger the explosion of a car the player knocked out is.
    private const float BigKillScale = 1.8f;

    // Seconds the arena stays on screen after the human's death before the menu, or before the shop after the
    // first run ever.
    private const float HomeDelayAfterDeath = GameManager.SummarySeconds;

    /// <summary>The player's bumper is what killed this car (set just before its death).</summary>
    internal bool killedByHuman;

    /// <summary>The car's death: explosion, food drop, replacement of a bot, end of the human's run.</summary>
    public void lose()
    {
        var gm = GameManager.Instance;
        // A scene without an explosion template still lets the car die and leave the room.
        if (gm.explosionTemplate is { } explosionTemplate)
        {
            var explosion = gm.World.Instantiate(explosionTemplate, transform.Position, Quaternion.Identity,
                gm.tempObjectsHolder?.Transform);
            EffectArt.TintExplosion(explosion, CarColor());
            // The player's own knock-outs, and the player's own end, land harder.
            if (killedByHuman || !isBot)
            {
                EffectArt.Enlarge(explosion, BigKillScale);
                SoundManager.Instance.PlaySound(SoundManager.Instance.shoot);
            }
        }

        spawnFoodOnCorpse();
        if (!isBot)
            gm.player = null;
        obj.Destroy();

        if (isBot)
        {
            gm.roomManager.SpawnBot(true, true);
            return;
        }

        // A new best is told before the run's figures are stored as the records.
        gm.uiManager.ShowNewBest(stats is { score: > 0 } s && s.score > SaveManager.Instance.GetBestStats().score);
        gm.gameStatus = GameStatus.End;
        if (Achievement.checkAchievementKey(OneTimeAchievementKey.FirstGame))
        {
            var continueManager = ContinueManager.Instance;
            if (continueManager.shouldShowContinue)
                continueManager.showContinue(stats!);
            else
                gm.ShowSummaryThenHome();
        }
        else
        {
            Achievement.markAchivementKey(OneTimeAchievementKey.FirstGame);
            gm.StartRoutine(FirstGameRoute(gm));
        }

        if (gm.cameraRig is { } rig)
        {
            rig.RemoveAllTargets();
            rig.StopConstantShaking(ShakeFadeSeconds);
        }

        if (stats is not null)
            SaveManager.Instance.SaveLastStats(stats);
        gm.uiManager.UpdateStats();
        gm.shopManager.updateAllAchievements();
    }

    /// <summary>Drops big food where the car dies.</summary>
    public void spawnFoodOnCorpse()
    {
        var spawner = _gm.foodSpawner;
        int big = spawner.bigFoodScore;
        if (big <= 0)
            return;
        int lo = big * minFoodSpawnOnDeath, hi = big * maxFoodSpawnOnDeath;
        int clamped = score < lo ? lo : score > hi ? hi : score;
        int count = clamped / big + 1;
        var at = transform.Position;
        for (int i = 0; i < count; i++)
            spawner.SpawnFood(at, 1);
    }

    /// <summary>The car's own spawn-protection routine: no body or bumper collider for the protection time.</summary>
    public IEnumerator startInvincibility()
    {
        SetCollidersEnabled(false);
        // The Shield boost lengthens the human's protection at a run's start; the see-through look follows it too.
        var gm = GameManager.Instance;
        yield return new WaitForSeconds(gm.playerVars.invincibilityDuration + RunBoosts.Of(gm.World).ExtraProtection(this));
        if (obj.Alive())
            SetCollidersEnabled(true);
    }

    /// <summary>Switches the car's body collider and bumper collider on or off.</summary>
    internal void SetCollidersEnabled(bool enabled)
    {
        if (!obj.Alive())
            return;
        if (BodyCollider(obj) is { } body)
            body.Enabled = enabled;
        if (bumperCollider.Alive())
            bumperCollider!.Enabled = enabled;
    }

    /// <summary>Switches the body and bumper colliders of a car object that is not (or no longer) registered.</summary>
    internal static void SetCollidersEnabled(SceneObject car, bool enabled)
    {
        if (!car.Alive())
            return;
        if (BodyCollider(car) is { } body)
            body.Enabled = enabled;
        if (Tools.getChildWithName(car, "Bumper")?.GetComponent<Collider2D>() is { } bumperCollider)
            bumperCollider.Enabled = enabled;
    }

    // The body collider is the solid collider on the car object itself.
    private static Collider2D? BodyCollider(SceneObject car)
    {
        var components = car.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider2D { IsTrigger: false, IsDestroyed: false } c)
                return c;
        return null;
    }

    private Color CarColor() => renderer.Alive() ? renderer!.Color.WithAlpha(1f) : Color.White;

    private static IEnumerator FirstGameRoute(GameManager gm)
    {
        yield return new WaitForSeconds(HomeDelayAfterDeath);
        gm.GoToShop();
        yield return null;
        var view = gm.uiManager.shopScrollView;
        if (view.Alive() && view!.PageCount > 0)
            view.GoToPage(Math.Min(FirstGameShopScreen, view.PageCount - 1));
    }
}
