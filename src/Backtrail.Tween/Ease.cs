namespace Backtrail.Tween;

/// <summary>How a tween's progress maps to its value: t runs 0..1 over the duration.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    InOutCubic,
    InOutSine,

    /// <summary>Overshoots the target a little and settles back.</summary>
    OutBack,
}

/// <summary>The easing curves. Every curve gives 0 at t = 0 and 1 at t = 1.</summary>
public static class Easing
{
    /// <summary>The eased progress for <paramref name="t"/>, which is kept within 0..1 first.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = float.IsFinite(t) ? Math.Clamp(t, 0f, 1f) : 1f;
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

            case Ease.InOutCubic:
            {
                if (t < 0.5f)
                    return 4f * t * t * t;
                float u = 2f - 2f * t;
                return 1f - u * u * u / 2f;
            }

            case Ease.InOutSine:
                return 0.5f - 0.5f * MathF.Cos(MathF.PI * t);
            case Ease.OutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float u = t - 1f;
                return 1f + c3 * u * u * u + c1 * u * u;
            }

            default:
                return t;
        }
    }
}
