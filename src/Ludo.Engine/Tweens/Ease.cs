/*
 * Maps the elapsed fraction of an animation to the fraction of the distance covered. Tween.Step
 * calls Easing.Evaluate on each step before the last and uses the result as the blend weight
 * between start and end; the last step writes the end value directly and skips the curve. The
 * functions keep no state, so equal input gives equal output.
 */
namespace Ludo.Engine.Tweens;

/// <summary>The standard easing curves. <see cref="Default"/> is the curve used when none is named.</summary>
public enum Ease
{
    /// <summary>
    /// As the zero member, this is what default(Ease) yields, not Default.
    /// </summary>
    Linear,
    EaseInQuad, EaseOutQuad, EaseInOutQuad,
    EaseInCubic, EaseOutCubic, EaseInOutCubic,
    EaseInQuart, EaseOutQuart, EaseInOutQuart,
    EaseInQuint, EaseOutQuint, EaseInOutQuint,
    EaseInSine, EaseOutSine, EaseInOutSine,
    EaseInExpo, EaseOutExpo, EaseInOutExpo,
    EaseInCirc, EaseOutCirc, EaseInOutCirc,
    EaseInBack, EaseOutBack, EaseInOutBack,
    EaseInBounce, EaseOutBounce, EaseInOutBounce,
    EaseInElastic, EaseOutElastic, EaseInOutElastic,
    Spring,
    /// <summary>
    /// An alias with the same number as EaseOutExpo, so that case handles it; a separate case label
    /// for it would not compile.
    /// </summary>
    Default = EaseOutExpo,
}

/// <summary>Evaluates an easing curve: progress t in [0, 1] to eased progress (may overshoot for back and elastic).</summary>
public static class Easing
{
    /// <summary>
    /// Sets how far the back curves overshoot: EaseOutBack peaks near 1.1 at t = 0.58 before
    /// settling at 1.
    /// </summary>
    private const double BackOvershoot = 1.70158;

    public static double Evaluate(Ease ease, double t)
    {
        // Keeps the roots and the fractional power below on non-negative numbers, which would
        // otherwise give NaN.
        t = Math.Clamp(t, 0, 1);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.EaseInQuad: return t * t;
            case Ease.EaseOutQuad: return -t * (t - 2);
            // The halves must agree at t = 0.5, or the motion jumps: here both give 0.5.
            case Ease.EaseInOutQuad: return t < 0.5 ? 2 * t * t : -2 * t * t + 4 * t - 1;
            case Ease.EaseInCubic: return t * t * t;
            case Ease.EaseOutCubic: { var u = t - 1; return u * u * u + 1; }
            case Ease.EaseInOutCubic: return t < 0.5 ? 4 * t * t * t : 1 + 4 * Math.Pow(t - 1, 3);
            case Ease.EaseInQuart: return Math.Pow(t, 4);
            case Ease.EaseOutQuart: return 1 - Math.Pow(t - 1, 4);
            case Ease.EaseInOutQuart: return t < 0.5 ? 8 * Math.Pow(t, 4) : 1 - 8 * Math.Pow(t - 1, 4);
            case Ease.EaseInQuint: return Math.Pow(t, 5);
            case Ease.EaseOutQuint: return 1 + Math.Pow(t - 1, 5);
            case Ease.EaseInOutQuint: return t < 0.5 ? 16 * Math.Pow(t, 5) : 1 + 16 * Math.Pow(t - 1, 5);
            case Ease.EaseInSine: return 1 - Math.Cos(t * Math.PI / 2);
            case Ease.EaseOutSine: return Math.Sin(t * Math.PI / 2);
            case Ease.EaseInOutSine: return -0.5 * (Math.Cos(Math.PI * t) - 1);
            // Exponential curves as the classic tweening formulas define them: they start (or end) a hair off the
            // exact value; the tween snaps to the end value when it completes.
            case Ease.EaseInExpo: return Math.Pow(2, 10 * (t - 1));
            case Ease.EaseOutExpo: return 1 - Math.Pow(2, -10 * t);
            case Ease.EaseInOutExpo:
                return t < 0.5 ? 0.5 * Math.Pow(2, 10 * (2 * t - 1)) : 0.5 * (2 - Math.Pow(2, -10 * (2 * t - 1)));
            case Ease.EaseInCirc: return 1 - Math.Sqrt(1 - t * t);
            case Ease.EaseOutCirc: { var u = t - 1; return Math.Sqrt(1 - u * u); }
            case Ease.EaseInOutCirc:
                return t < 0.5 ? 0.5 * (1 - Math.Sqrt(1 - 4 * t * t)) : 0.5 * (Math.Sqrt(1 - Math.Pow(2 * t - 2, 2)) + 1);
            case Ease.EaseInBack: return t * t * ((BackOvershoot + 1) * t - BackOvershoot);
            case Ease.EaseOutBack: { var u = t - 1; return u * u * ((BackOvershoot + 1) * u + BackOvershoot) + 1; }
            case Ease.EaseInOutBack:
            {
                // The larger overshoot makes up for each half being scaled by 0.5: t = 0.25 gives
                // about -0.1.
                double s = BackOvershoot * 1.525, u = t * 2;
                if (u < 1) return 0.5 * (u * u * ((s + 1) * u - s));
                u -= 2;
                return 0.5 * (u * u * ((s + 1) * u + s) + 2);
            }
            case Ease.EaseOutBounce: return Bounce(t);
            case Ease.EaseInBounce: return 1 - Bounce(1 - t);
            case Ease.EaseInOutBounce: return t < 0.5 ? 0.5 * (1 - Bounce(1 - 2 * t)) : 0.5 * Bounce(2 * t - 1) + 0.5;
            case Ease.EaseInElastic:
                // Without the exact ends, t = 0 would give about -0.0005 instead of 0.
                return t is 0 or 1 ? t : -Math.Pow(2, 10 * (t - 1)) * Math.Sin((t - 1.075) * (2 * Math.PI) / 0.3);
            case Ease.EaseOutElastic:
                return t is 0 or 1 ? t : Math.Pow(2, -10 * t) * Math.Sin((t - 0.075) * (2 * Math.PI) / 0.3) + 1;
            case Ease.EaseInOutElastic:
            {
                if (t is 0 or 1) return t;
                // The shift s is a quarter period, so the sine is -1 at u = 0 and the halves meet
                // at 0.5.
                double u = t * 2 - 1, p = 0.3 * 1.5, s = p / 4;
                return u < 0
                    ? -0.5 * Math.Pow(2, 10 * u) * Math.Sin((u - s) * (2 * Math.PI) / p)
                    : Math.Pow(2, -10 * u) * Math.Sin((u - s) * (2 * Math.PI) / p) * 0.5 + 1;
            }
            case Ease.Spring:
                // Passes the target early, about 1.05 at t = 0.5; the factor (1 - t) removes both
                // extras by t = 1.
                return (Math.Sin(t * Math.PI * (0.2 + 2.5 * t * t * t)) * Math.Pow(1 - t, 2.2) + t) * (1 + 1.2 * (1 - t));
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas that touch 1 where they join, since n equals d squared. Each shift centres an
    /// arc on its low point: t = 0.5 becomes -0.045 and gives 0.766.
    /// </summary>
    private static double Bounce(double t)
    {
        const double n = 7.5625, d = 2.75;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5 / d; return n * t * t + 0.75; }
        if (t < 2.5 / d) { t -= 2.25 / d; return n * t * t + 0.9375; }
        t -= 2.625 / d;
        return n * t * t + 0.984375;
    }
}
