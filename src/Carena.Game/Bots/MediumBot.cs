using System.Numerics;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>A food hunter that also charges, boosting, at a car body straight ahead, and scores invented targets.</summary>
public class MediumBot : EasyBot
{
    /// <summary>Length of the forward enemy probe.</summary>
    public float enemyRadiusDetection;

    /// <summary>The charge heading (boost wished); zero means none.</summary>
    public Vector3 runDir;

    /// <summary>How long the charge heading is held after the chase, in seconds.</summary>
    public float runDelay;

    /// <summary>Time the charge heading has been held, in seconds.</summary>
    public float currentRunDelay;

    /// <summary>Reads the medium bot's radii and delays from the bot tuning.</summary>
    public MediumBot() : base(GameManager.Instance.botVars.mediumRadiusDetection,
        GameManager.Instance.botVars.mediumDelayBetweenRescan)
    {
        var vars = GameManager.Instance.botVars;
        enemyRadiusDetection = vars.mediumEnemyRadiusDetection;
        runDir = Vector3.Zero;
        runDelay = vars.runDelay;
        currentRunDelay = runDelay;
    }

    /// <inheritdoc/>
    public override Vector3 calculate()
    {
        if (enemyTarget is { } prey)
        {
            if (prey.obj.Alive())
            {
                var d = EngineMath.SafeNormalize(prey.transform.Position - player.transform.Position);
                return new Vector3(d.X, d.Y, 1f);
            }
            enemyTarget = null;
        }

        if (target != Vector3.Zero && HasReached(target))
        {
            if (goingOnFakeFood)
            {
                var spawner = GameManager.Instance.foodSpawner;
                player.increaseScore(fakeFoodIsBig ? spawner.bigFoodScore : spawner.foodScore);
                goingOnFakeFood = false;
                fakeFoodIsBig = false;
            }
            Arrive();
        }

        if (runDir != Vector3.Zero)
        {
            currentRunDelay += DeltaTime;
            if (currentRunDelay < runDelay)
                return runDir;
            currentRunDelay = 0f;
            currentDelay = 0f;
            runDir = Vector3.Zero;
        }

        var v = CheckSurvive(enemyRadiusDetection);
        if (v != Vector3.Zero)
        {
            runDir = v;
            currentDelay = 0f;
            currentRunDelay = 0f;
            return v;
        }

        return HuntFood();
    }
}
