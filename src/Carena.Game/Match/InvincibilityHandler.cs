using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>Spawn protection of a new car: see-through and without colliders, blinking before it ends.</summary>
/// <remarks>
/// Acts from the first frame after the car is created. A bot that appears during a run close to the human
/// restarts at score 0 and is protected; any other bot, or any bot while no run is on, is solid at once.
/// </remarks>
public sealed class InvincibilityHandler : Component
{
    // A bot that appears within this many crown distances of the human's car starts from zero and blinks
    // protected; any other bot is fair game at once.
    private const float NearHumanCrownDistances = 1.5f;

    /// <summary>Length of the protection, in seconds.</summary>
    public float invincibilityDuration = 3f;

    /// <summary>Opacity while protected.</summary>
    public float invincibilityAlpha = 0.3f;

    /// <summary>Final part of the protection during which the car blinks, in seconds.</summary>
    public float invincibilityFlickerDuration = 1f;

    /// <summary>Half-period of the blink, in seconds.</summary>
    public float invincibilityFlickerSpeed = 0.2f;

    /// <summary>1 minus <see cref="invincibilityAlpha"/>.</summary>
    public float diffAlpha;

    /// <summary>Time since the protection began, in seconds.</summary>
    public float totalTime;

    /// <summary>Time into the current blink half-period, in seconds.</summary>
    public float currentTime;

    /// <summary>The opacity rises in the current half-period.</summary>
    public bool increase = true;

    /// <summary>The protected car.</summary>
    public Player? p;

    /// <summary>The sprites whose opacity changes.</summary>
    public List<SpriteRenderer> renderers = [];

    /// <inheritdoc/>
    protected override void Start()
    {
        var gm = GameManager.Instance;
        p = gm.roomManager.getPlayerFromObject(SceneObject);
        if (gm.gameStatus != GameStatus.Playing)
        {
            EndProtection();
            return;
        }

        float d = -1f;
        if (gm.player is { } human && human.obj.Alive())
            d = Vector3.Distance(Transform.Position, human.transform.Position);

        if (p is null || p.isBot)
        {
            if (p is not null && d >= 0f && d <= gm.roomManager.maxCrownDistance * NearHumanCrownDistances)
            {
                p.increaseScore(-p.score);
            }
            else
            {
                EndProtection();
                return;
            }
        }

        var vars = gm.playerVars;
        // The Shield boost lengthens the protection the human's car starts a run with.
        invincibilityDuration = vars.invincibilityDuration + RunBoosts.Of(World).ExtraProtection(p);
        invincibilityAlpha = vars.invincibilityAlpha;
        invincibilityFlickerDuration = vars.invincibilityFlickerDuration;
        invincibilityFlickerSpeed = vars.invincibilityFlickerSpeed;
        diffAlpha = 1f - invincibilityAlpha;

        renderers.Clear();
        AddRenderer(p.renderer);
        if (p.bumper is { } bumper)
            AddRenderer(bumper.GetComponent<SpriteRenderer>());
        if (Tools.getChildWithName(SceneObject, "WindowPos") is { } windowPos &&
            Tools.getChildWithName(windowPos, "Windows") is { } windows)
            AddRenderer(windows.GetComponent<SpriteRenderer>());

        SetOpacity();
        p.SetCollidersEnabled(false);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (totalTime >= invincibilityDuration)
        {
            EndProtection();
            return;
        }
        float dt = Time.DeltaTime;
        totalTime += dt;
        if (totalTime > invincibilityDuration - invincibilityFlickerDuration)
        {
            currentTime = MathF.Min(invincibilityFlickerSpeed, currentTime + dt);
            if (currentTime >= invincibilityFlickerSpeed)
            {
                currentTime = 0f;
                increase = !increase;
            }
            SetOpacity();
        }
    }

    /// <summary>The opacity for the current time: steady before the blink, then a triangle wave up to 1.</summary>
    internal float Opacity()
    {
        if (totalTime < invincibilityDuration - invincibilityFlickerDuration)
            return invincibilityAlpha;
        // A blink half-period of 0 would divide by zero; the blink then jumps between its two ends every frame.
        float r = invincibilityFlickerSpeed > 0f ? currentTime / invincibilityFlickerSpeed : 1f;
        return invincibilityAlpha + (increase ? r : 1f - r) * diffAlpha;
    }

    private void AddRenderer(SpriteRenderer? r)
    {
        if (r is not null)
            renderers.Add(r);
    }

    private void SetOpacity() => SetAlpha(Opacity());

    private void SetAlpha(float alpha)
    {
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i].Alive())
                renderers[i].Alpha = alpha;
    }

    private void EndProtection()
    {
        SetAlpha(1f);
        if (p is not null)
            p.SetCollidersEnabled(true);
        else
            Player.SetCollidersEnabled(SceneObject, true);
        Enabled = false;
        Destroy(this);
    }
}
