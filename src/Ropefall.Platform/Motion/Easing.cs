/*
 * Turns linear progress into eased progress. Evaluate clamps its input and picks one closed
 * formula per curve, with no state kept between calls; the three bounce curves share OutBounce.
 * Tween.Progress applies delay and looping first and passes the result here, and Tween.ValueAt
 * then scales the eased number onto the distance between start and end.
 */
namespace Ropefall.Platform.Motion;

/// <summary>Evaluates an ease at t in [0, 1]: 0 gives 0 and 1 gives 1 for every curve.</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        // The clamp also protects the circular curves, whose square roots would turn to NaN for t
        // beyond 1.
        t = Math.Clamp(t, 0f, 1f);
        const float c1 = 1.70158f, c2 = c1 * 1.525f, c3 = c1 + 1f;
        const float c4 = 2f * MathF.PI / 3f, c5 = 2f * MathF.PI / 4.5f;
        switch (ease)
        {
            case Ease.linear: return t;
            case Ease.easeInQuad: return t * t;
            case Ease.easeOutQuad: return 1 - (1 - t) * (1 - t);
            // Two mirrored halves meet at 0.5: t = 0.25 gives 0.125 and t = 0.75 gives 0.875. The
            // other InOut power curves follow the same pattern.
            case Ease.easeInOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.easeInCubic: return t * t * t;
            case Ease.easeOutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.easeInOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.easeInQuart: return t * t * t * t;
            case Ease.easeOutQuart: return 1 - MathF.Pow(1 - t, 4);
            case Ease.easeInOutQuart: return t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2;
            case Ease.easeInQuint: return t * t * t * t * t;
            case Ease.easeOutQuint: return 1 - MathF.Pow(1 - t, 5);
            case Ease.easeInOutQuint: return t < 0.5f ? 16 * t * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 5) / 2;
            case Ease.easeInSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.easeOutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.easeInOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            // The power alone would give 2^-10, about 0.001, at t = 0, so the start is pinned to
            // exactly 0.
            case Ease.easeInExpo: return t == 0 ? 0 : MathF.Pow(2, 10 * t - 10);
            case Ease.easeOutExpo: return t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case Ease.easeInOutExpo:
                return t == 0 ? 0 : t == 1 ? 1 : t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case Ease.easeInCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.easeOutCirc: return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.easeInOutCirc:
                return t < 0.5f ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2 : (MathF.Sqrt(1 - MathF.Pow(-2 * t + 2, 2)) + 1) / 2;
            // Dips below 0 before rising, so an eased value can leave the 0 to 1 range. At t = 1
            // the result is c3 - c1 = 1.
            case Ease.easeInBack: return c3 * t * t * t - c1 * t * t;
            case Ease.easeOutBack: return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            case Ease.easeInOutBack:
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
            case Ease.easeInElastic:
                return t == 0 ? 0 : t == 1 ? 1 : -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * c4);
            case Ease.easeOutElastic:
                return t == 0 ? 0 : t == 1 ? 1 : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * c4) + 1;
            case Ease.easeInOutElastic:
                return t == 0 ? 0 : t == 1 ? 1 : t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * c5)) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * c5) / 2 + 1;
            // Plays the bounce backwards and upside down.
            case Ease.easeInBounce: return 1 - OutBounce(1 - t);
            case Ease.easeOutBounce: return OutBounce(t);
            // Each half runs a whole bounce at double speed, scaled to half the height.
            case Ease.easeInOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas of equal curvature, expecting t in 0 to 1. The first reaches 1 at t = 1/2.75,
    /// about 0.364; each later one is shifted to its own low point, 0.75, 0.9375 and 0.984375, and
    /// returns to 1 where it ends.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
