namespace Skyherd.Engine.Tweening;

/// <summary>Evaluates an <see cref="Ease"/>; <see cref="Ease.OutQuad"/> is the engine's default.</summary>
public static class Easing
{
    /// <summary>
    /// The curve at <paramref name="t"/>, clamped to 0..1 first. Every curve maps 0 to 0 and 1 to 1;
    /// <see cref="Ease.OutBack"/> overshoots 1 on the way.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : -1f + ((4f - (2f * t)) * t);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
            {
                var u = t - 1f;
                return (u * u * u) + 1f;
            }

            case Ease.InOutCubic:
            {
                if (t < 0.5f)
                {
                    return 4f * t * t * t;
                }

                var u = t - 1f;
                return 1f + (4f * u * u * u);
            }

            case Ease.OutBack:
            {
                // The classic back overshoot (about 10 % past the end).
                const float Overshoot = 1.70158f;
                const float Cubic = Overshoot + 1f;
                var u = t - 1f;
                return 1f + (Cubic * u * u * u) + (Overshoot * u * u);
            }

            default:
                return t;
        }
    }
}
