using Ludo.Engine.Tweens;

namespace Ludo.Client.Table;

/// <summary>
/// How the thrown dice looks while it rolls and as it comes to rest: it turns fast with a wobble, hops in small
/// bounces that swell it a little, and when the value is known it eases back upright with a punch of scale. Pure
/// functions of the time, so the dice can pose itself each frame without keeping any animation objects.
/// </summary>
public static class DiceTumble
{
    /// <summary>Degrees a second the dice turns while it rolls.</summary>
    public const float SpinSpeed = 620f;
    /// <summary>Bounces a second while it rolls.</summary>
    public const float HopsPerSecond = 3.2f;
    /// <summary>How much a hop swells the dice, and how high (reference units) it lifts.</summary>
    public const float HopSwell = 0.16f, HopHeight = 10f;
    /// <summary>Seconds the dice takes to come to rest once the value is shown.</summary>
    public const double SettleSeconds = 0.38;
    /// <summary>The scale the dice lands with before it settles to one.</summary>
    public const float LandingScale = 1.28f;

    /// <summary>The pose <paramref name="seconds"/> into a roll.</summary>
    public static (float Rotation, float Scale, float Lift) Rolling(double seconds)
    {
        float t = (float)seconds;
        // A turn that speeds up and slows in waves reads as a tumble, not as a wheel.
        float rotation = SpinSpeed * t + 38f * MathF.Sin(t * 9.1f);
        float hop = MathF.Abs(MathF.Sin(t * MathF.PI * HopsPerSecond));
        return (rotation % 360f, 1f + HopSwell * hop, HopHeight * hop);
    }

    /// <summary>The pose <paramref name="seconds"/> after the value was shown, settling from the rolling turn
    /// <paramref name="fromRotation"/> to upright.</summary>
    public static (float Rotation, float Scale, float Lift) Settling(double seconds, float fromRotation)
    {
        if (seconds >= SettleSeconds) return (0f, 1f, 0f);
        double u = Math.Clamp(seconds / SettleSeconds, 0, 1);
        // Back to the nearest upright quarter turn, the short way round, overshooting a little as it lands.
        float start = Upright(fromRotation);
        float e = (float)Easing.Evaluate(Ease.EaseOutBack, u);
        float scale = LandingScale + (1f - LandingScale) * (float)Easing.Evaluate(Ease.EaseOutBack, u);
        return (start * (1f - e), scale, 0f);
    }

    /// <summary>A turn as its offset from the nearest quarter turn, in -45..45 degrees: a square face looks the same
    /// at every quarter.</summary>
    public static float Upright(float rotation)
    {
        float r = rotation % 90f;
        if (r > 45f) r -= 90f;
        if (r < -45f) r += 90f;
        return r;
    }
}
