namespace Carena.Engine.Rendering;

/// <summary>The easing curves of <see cref="Ease"/>, as functions of a fraction in [0, 1].</summary>
public static class Easing
{
    /// <summary>The eased fraction: 0 at 0 and 1 at 1 (the back curve leaves [0, 1] in between).</summary>
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.OutCubic:
            {
                float u = 1f - t;
                return 1f - u * u * u;
            }
            case Ease.OutBack:
            {
                const float c1 = 1.70158f;
                const float c3 = c1 + 1f;
                float u = t - 1f;
                return 1f + c3 * u * u * u + c1 * u * u;
            }
            case Ease.Step:
                return t >= 1f ? 1f : 0f;
            default:
                return t;
        }
    }
}
