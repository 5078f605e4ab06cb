using System.Numerics;
using Carena.Engine.Rendering;

namespace Carena.Game;

// The score and what it drives: the bumper's width, the trail's length, the human's camera zoom; and the colours.
public partial class Player
{
    // At the score cap the bumper has grown by a sixth of the tuning's min-to-max width span (1.1 to 2.1 with the
    // played 1.1 and 7.1): the tuned span is divided by this.
    private const float BumperGrowthDivisor = 6f;

    // How far a car's windows are tinted from its body colour toward the glass colour.
    private const float WindowGlassShare = 0.75f;

    // The trail starts nearly opaque in the body colour and fades out to nothing.
    private const float TrailStartAlpha = 0.9f;
    private const float TrailEndAlpha = 0f;

    /// <summary>Gives the car another body colour (its windows and trail follow), keeping the body's opacity.</summary>
    internal void Repaint(Color body)
    {
        if (renderer is not null)
            renderer.Color = body.WithAlpha(renderer.Color.A);
        var windows = Tools.getChildWithName(obj, "WindowPos") is { } pos ? Tools.getChildWithName(pos, "Windows") : null;
        if (windows?.GetComponent<SpriteRenderer>() is { } glass)
            glass.Color = Color.Lerp(body, Palette.Glass, WindowGlassShare).WithAlpha(glass.Color.A);
        if (trail is not null)
        {
            trail.StartColor = body.WithAlpha(TrailStartAlpha);
            trail.EndColor = body.WithAlpha(TrailEndAlpha);
        }
    }

    /// <summary>Shows or hides the car's crown.</summary>
    public void activateCrown(bool b) => crownUI?.SetActive(b);

    /// <summary>Changes the score and applies the score-driven look.</summary>
    public void increaseScore(int s)
    {
        score += s;
        var vars = _gm.playerVars;
        float f = Math.Min(score / vars.maxSizeScore, 1f);
        float width = vars.bumperMinWidth + (vars.bumperMaxWidth - vars.bumperMinWidth) * f / BumperGrowthDivisor;
        if (_bumperSprite is not null)
            _bumperSprite.Size = new Vector2(width, _bumperSprite.Size.Y);
        if (_bumperBox is not null)
            _bumperBox.Size = new Vector2(width, _bumperBox.Size.Y);
        if (trail is not null)
            trail.StartLifetimeMultiplier = Math.Min(vars.trailMaxDuration,
                vars.trailStartingDuration + vars.trailDurationPerScore * score);
        if (stats is null)
            return;
        _gm.SetZoom(vars.cameraStartZoom + (vars.cameraMaxZoom - vars.cameraStartZoom) * f);
        stats.score = score;
        if (s > 0)
        {
            stats.foodEaten += 1;
            stats.bestScore = Math.Max(stats.bestScore, score);
            stats.totalScore += s;
        }
    }
}
