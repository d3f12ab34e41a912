/*
 * Turns linear progress into eased progress. Tween calls Evaluate when it has no custom curve and
 * uses the result to blend from start to target. In curves start slowly, Out curves end slowly,
 * and InOut curves join two halves at 0.5. Nothing is stored between calls, so the same input
 * gives the same output.
 */
namespace Engine.Tweening;

/// <summary>The standard easing curves.</summary>
public enum Ease
{
    /// <summary>
    /// Linear is the zero value and so the default of this enum, although a new Tween begins with
    /// OutQuad.
    /// </summary>
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>Easing curves as pure functions of progress t in [0, 1]; every curve maps 0→0 and 1→1.</summary>
public static class Easing
{
    private const float Back = 1.70158f;
    /// <summary>
    /// InOutBack halves its output, so it takes a larger constant to keep a clear overshoot: at t =
    /// 0.25 it gives about -0.10.
    /// </summary>
    private const float BackInOut = Back * 1.525f;
    private const float Pi = MathF.PI;

    public static float Evaluate(Ease ease, float t)
    {
        // The ends are returned exactly because some formulas miss them; InExpo would give 2^-10,
        // about 0.001, at 0.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        // Back and elastic results leave the 0 to 1 range on the way: OutBack at 0.5 is about
        // 1.088, which carries a tween past its target. An undefined Ease value acts as Linear.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1 - MathF.Cos(t * Pi / 2),
            Ease.OutSine => MathF.Sin(t * Pi / 2),
            Ease.InOutSine => -(MathF.Cos(Pi * t) - 1) / 2,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - Pow(-2 * t + 2, 2) / 2,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - Pow(-2 * t + 2, 3) / 2,
            Ease.InQuart => Pow(t, 4),
            Ease.OutQuart => 1 - Pow(1 - t, 4),
            Ease.InOutQuart => t < 0.5f ? 8 * Pow(t, 4) : 1 - Pow(-2 * t + 2, 4) / 2,
            Ease.InQuint => Pow(t, 5),
            Ease.OutQuint => 1 - Pow(1 - t, 5),
            Ease.InOutQuint => t < 0.5f ? 16 * Pow(t, 5) : 1 - Pow(-2 * t + 2, 5) / 2,
            Ease.InExpo => MathF.Pow(2, 10 * t - 10),
            Ease.OutExpo => 1 - MathF.Pow(2, -10 * t),
            Ease.InOutExpo => t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2,
            Ease.InCirc => 1 - MathF.Sqrt(1 - t * t),
            Ease.OutCirc => MathF.Sqrt(1 - Pow(t - 1, 2)),
            Ease.InOutCirc => t < 0.5f ? (1 - MathF.Sqrt(1 - Pow(2 * t, 2))) / 2 : (MathF.Sqrt(1 - Pow(-2 * t + 2, 2)) + 1) / 2,
            Ease.InBack => (Back + 1) * t * t * t - Back * t * t,
            Ease.OutBack => 1 + (Back + 1) * Pow(t - 1, 3) + Back * Pow(t - 1, 2),
            Ease.InOutBack => t < 0.5f
                ? Pow(2 * t, 2) * ((BackInOut + 1) * 2 * t - BackInOut) / 2
                : (Pow(2 * t - 2, 2) * ((BackInOut + 1) * (t * 2 - 2) + BackInOut) + 2) / 2,
            Ease.InElastic => -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * Pi / 3)),
            Ease.OutElastic => MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * Pi / 3)) + 1,
            Ease.InOutElastic => t < 0.5f
                ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * (2 * Pi / 4.5f))) / 2
                : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * (2 * Pi / 4.5f)) / 2 + 1,
            Ease.InBounce => 1 - OutBounce(1 - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2,
            _ => t,
        };
    }

    /// <summary>
    /// Repeated multiplication keeps the sign of a negative base, which OutBack relies on: at t =
    /// 0.5 it cubes -0.5 to -0.125.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = 1;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }

    /// <summary>
    /// Four parabolas of equal steepness meet at height 1, and the in and in-out bounces are
    /// mirrored or scaled from them.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        // Subtracting the arc's centre puts its low point at 0.75. For t = 0.5 the offset is about
        // -0.045, giving 0.0156 + 0.75 = 0.7656.
        if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
