/*
 * Compares the easing functions with values worked out from their formulas. CurveUtils.Ease maps
 * an EaseType to a function taking start, distance, elapsed time and duration in that order, and
 * the tests probe it at the ends, the quarters and the middle. The exponential forms have a test
 * of their own because they do not meet both ends exactly.
 */
namespace Pelagrin.Framework.Tests.Curves;

public class EaseFunTests
{
    /// <summary>
    /// A nonzero start and a duration other than 1 expose a function that ignores either one; a
    /// finished ease gives 3 + 8 = 11.
    /// </summary>
    private const float B = 3f;
    private const float C = 8f;
    private const float D = 2f;

    public static TheoryData<CurveUtils.EaseType> NonExponential()
    {
        var data = new TheoryData<CurveUtils.EaseType>();
        // Reads the enum itself, so a newly added ease type is tested without touching this list;
        // only the three exponential types are held back.
        foreach (var type in Enum.GetValues<CurveUtils.EaseType>())
        {
            if (type is not (CurveUtils.EaseType.EaseInExpo or CurveUtils.EaseType.EaseOutExpo or CurveUtils.EaseType.EaseInOutExpo))
            {
                data.Add(type);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(NonExponential))]
    public void Starts_at_start_and_ends_at_start_plus_distance(CurveUtils.EaseType type)
    {
        var f = CurveUtils.Ease(type)!;

        Assert.Equal(B, f(B, C, 0f, D), 4);
        Assert.Equal(B + C, f(B, C, D, D), 4);
        // Time beyond the duration is held at the end value, here 6 against a duration of 2.
        Assert.Equal(f(B, C, D, D), f(B, C, D * 3f, D), 4);
    }

    [Theory]
    [InlineData(CurveUtils.EaseType.EaseInExpo, B + C / 1024f, B + C)]
    [InlineData(CurveUtils.EaseType.EaseOutExpo, B, B + C * (1f - 1f / 1024f))]
    [InlineData(CurveUtils.EaseType.EaseInOutExpo, B + C / 2048f, B + C - C / 2048f)]
    public void Exponential_forms_keep_their_formula_at_the_ends(CurveUtils.EaseType type, float atStart, float atEnd)
    {
        var f = CurveUtils.Ease(type)!;

        Assert.Equal(atStart, f(B, C, 0f, D), 4);
        Assert.Equal(atEnd, f(B, C, D, D), 4);
        Assert.Equal(atEnd, f(B, C, D + 5f, D), 4);
    }

    [Theory]
    [InlineData(CurveUtils.EaseType.Linear, 0.5f)]
    [InlineData(CurveUtils.EaseType.EaseInQuad, 0.25f)]
    [InlineData(CurveUtils.EaseType.EaseOutQuad, 0.75f)]
    [InlineData(CurveUtils.EaseType.EaseInOutQuad, 0.5f)]
    [InlineData(CurveUtils.EaseType.EaseInCubic, 0.125f)]
    [InlineData(CurveUtils.EaseType.EaseOutCubic, 0.875f)]
    [InlineData(CurveUtils.EaseType.EaseInQuart, 0.0625f)]
    [InlineData(CurveUtils.EaseType.EaseOutQuart, 0.9375f)]
    [InlineData(CurveUtils.EaseType.EaseInQuint, 0.03125f)]
    [InlineData(CurveUtils.EaseType.EaseOutQuint, 0.96875f)]
    [InlineData(CurveUtils.EaseType.EaseInOutSine, 0.5f)]
    [InlineData(CurveUtils.EaseType.EaseInSine, 0.29289f)]
    [InlineData(CurveUtils.EaseType.EaseOutSine, 0.70711f)]
    [InlineData(CurveUtils.EaseType.EaseInCirc, 0.13397f)]
    [InlineData(CurveUtils.EaseType.EaseOutCirc, 0.86603f)]
    [InlineData(CurveUtils.EaseType.EaseInOutCirc, 0.5f)]
    [InlineData(CurveUtils.EaseType.EaseInOutExpo, 0.5f)]
    public void Midpoint_values_follow_the_curve(CurveUtils.EaseType type, float fraction)
    {
        // Start 0 and distance 1 make the result the fraction itself, at time 1 of 2. EaseInQuad
        // gives 0.5 * 0.5 = 0.25 and EaseOutQuad mirrors it as 0.75; EaseInSine gives 1 -
        // cos(45°), about 0.29289.
        Assert.Equal(fraction, CurveUtils.Ease(type)!(0f, 1f, 1f, 2f), 4);
    }

    [Theory]
    [InlineData(CurveUtils.EaseType.EaseInOutQuad, 0.125f, 0.875f)]
    [InlineData(CurveUtils.EaseType.EaseInOutCubic, 0.0625f, 0.9375f)]
    [InlineData(CurveUtils.EaseType.EaseInOutQuart, 0.03125f, 0.96875f)]
    [InlineData(CurveUtils.EaseType.EaseInOutQuint, 0.015625f, 0.984375f)]
    public void In_out_forms_are_symmetric_around_the_middle(CurveUtils.EaseType type, float atQuarter, float atThreeQuarters)
    {
        var f = CurveUtils.Ease(type)!;

        // Each half is the plain curve at half size. For quad a quarter of the time is halfway
        // through the first half, so 0.5 * 0.5^2 = 0.125, and three quarters gives 1 - 0.125.
        Assert.Equal(atQuarter, f(0f, 1f, 0.25f, 1f), 4);
        Assert.Equal(atThreeQuarters, f(0f, 1f, 0.75f, 1f), 4);
    }

    [Fact]
    public void Unknown_ease_type_has_no_function()
    {
        // Values that match no curve give null, so a caller with an unchecked number must test the
        // result before invoking it.
        Assert.Null(CurveUtils.Ease((CurveUtils.EaseType)22));
        Assert.Null(CurveUtils.Ease((CurveUtils.EaseType)(-1)));
    }

    [Fact]
    public void Zero_duration_gives_the_end_value()
    {
        // Elapsed time over duration would be 0/0 here; the result must be the end value, 11, and
        // not NaN.
        Assert.Equal(B + C, EaseFun.EaseInOutQuad(B, C, 0f, 0f), 4);
        Assert.Equal(B + C, EaseFun.Linear(B, C, 0f, 0f), 4);
    }
}
