/*
 * Computes values between b and b + c, mostly in families: In starts slowly, Out ends slowly and
 * InOut does both. Each function first turns time into a fraction: T runs from 0 to 1 over the
 * whole curve, while U runs from 0 to 2 so that the InOut forms can switch halves at 1. Nothing is
 * stored between calls. Only the upper end of the fraction is capped, so elapsed is expected to
 * start at 0.
 */
namespace Pelagrin.Framework;

/// <summary>
/// The easing functions: (start b, distance c, elapsed e, duration d). Elapsed beyond the duration counts as the duration.
/// The exponential forms keep their formula at both ends (no snapping to b or b + c).
/// </summary>
public static class EaseFun
{
    // A zero duration is already over: it yields the end value instead of NaN.
    private static float T(float e, float d) => d <= 0f ? 1f : Math.Min(e, d) / d;

    /// <summary>
    /// A zero duration gives 2, the end of the second half, in step with T. For d = 4, an elapsed 3
    /// gives 1.5.
    /// </summary>
    private static float U(float e, float d) => d <= 0f ? 2f : Math.Min(e, d) / (d / 2f);

    public static float Linear(float b, float c, float e, float d) => b + c * T(e, d);

    public static float EaseInQuad(float b, float c, float e, float d)
    {
        var t = T(e, d);
        return b + c * t * t;
    }

    public static float EaseOutQuad(float b, float c, float e, float d)
    {
        var t = T(e, d);
        // The product t * (t - 2) runs from 0 to -1, hence the minus; half the time already covers
        // 0.75 of c.
        return b - c * t * (t - 2f);
    }

    public static float EaseInOutQuad(float b, float c, float e, float d)
    {
        var u = U(e, d);
        if (u < 1f)
        {
            return b + c / 2f * u * u;
        }
        // With v from 0 to 1, the second half starts at b + c / 2, where the first one stops, and
        // ends at b + c.
        var v = u - 1f;
        return b - c / 2f * (v * (v - 2f) - 1f);
    }

    public static float EaseInCubic(float b, float c, float e, float d) => b + c * MathF.Pow(T(e, d), 3);

    public static float EaseOutCubic(float b, float c, float e, float d)
    {
        var v = T(e, d) - 1f;
        return b + c * (v * v * v + 1f);
    }

    public static float EaseInOutCubic(float b, float c, float e, float d)
    {
        var u = U(e, d);
        if (u < 1f)
        {
            return b + c / 2f * u * u * u;
        }
        // Here v runs from -1 to 0, which mirrors the first half: u = 1.5 gives v = -0.5 and b +
        // 0.9375 * c.
        var v = u - 2f;
        return b + c / 2f * (v * v * v + 2f);
    }

    public static float EaseInQuart(float b, float c, float e, float d) => b + c * MathF.Pow(T(e, d), 4);

    public static float EaseOutQuart(float b, float c, float e, float d)
    {
        var v = T(e, d) - 1f;
        // An even power loses the sign of v, so the term is subtracted, where the cubic and
        // quintic forms add theirs.
        return b - c * (v * v * v * v - 1f);
    }

    public static float EaseInOutQuart(float b, float c, float e, float d)
    {
        var u = U(e, d);
        if (u < 1f)
        {
            return b + c / 2f * u * u * u * u;
        }
        var v = u - 2f;
        return b - c / 2f * (v * v * v * v - 2f);
    }

    public static float EaseInQuint(float b, float c, float e, float d) => b + c * MathF.Pow(T(e, d), 5);

    public static float EaseOutQuint(float b, float c, float e, float d)
    {
        var v = T(e, d) - 1f;
        return b + c * (v * v * v * v * v + 1f);
    }

    public static float EaseInOutQuint(float b, float c, float e, float d)
    {
        var u = U(e, d);
        if (u < 1f)
        {
            return b + c / 2f * u * u * u * u * u;
        }
        var v = u - 2f;
        return b + c / 2f * (v * v * v * v * v + 2f);
    }

    public static float EaseInSine(float b, float c, float e, float d) => b + c - c * MathF.Cos(T(e, d) * MathF.PI / 2f);

    public static float EaseOutSine(float b, float c, float e, float d) => b + c * MathF.Sin(T(e, d) * MathF.PI / 2f);

    public static float EaseInOutSine(float b, float c, float e, float d) => b - c / 2f * (MathF.Cos(MathF.PI * T(e, d)) - 1f);

    /// <summary>
    /// At the start this is b + c / 1024; EaseOutExpo likewise ends c / 1024 short of b + c.
    /// </summary>
    public static float EaseInExpo(float b, float c, float e, float d) => b + c * MathF.Pow(2f, 10f * (T(e, d) - 1f));

    public static float EaseOutExpo(float b, float c, float e, float d) => b + c * (1f - MathF.Pow(2f, -10f * T(e, d)));

    public static float EaseInOutExpo(float b, float c, float e, float d)
    {
        var u = U(e, d);
        if (u < 1f)
        {
            return b + c / 2f * MathF.Pow(2f, 10f * (u - 1f));
        }
        return b + c / 2f * (2f - MathF.Pow(2f, -10f * (u - 1f)));
    }

    public static float EaseInCirc(float b, float c, float e, float d)
    {
        var t = T(e, d);
        // T's cap at 1 matters here: a larger t would make the root's argument negative and the
        // result NaN.
        return b - c * (MathF.Sqrt(1f - t * t) - 1f);
    }

    public static float EaseOutCirc(float b, float c, float e, float d)
    {
        var v = T(e, d) - 1f;
        return b + c * MathF.Sqrt(1f - v * v);
    }

    public static float EaseInOutCirc(float b, float c, float e, float d)
    {
        var u = U(e, d);
        if (u < 1f)
        {
            return b - c / 2f * (MathF.Sqrt(1f - u * u) - 1f);
        }
        var v = u - 2f;
        return b + c / 2f * (MathF.Sqrt(1f - v * v) + 1f);
    }
}
