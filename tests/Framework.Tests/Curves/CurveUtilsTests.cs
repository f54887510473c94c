/*
 * Pins down the sequences CurveUtils produces for eases, counters, Bezier curves, Catmull-Rom
 * splines and timers: how many values come out, whether the ends are included and where the nodes
 * fall. The curve tests share the nodes A, B and C and mostly use linear easing, so expected
 * points can be worked out by hand.
 */
using System.Numerics;

namespace Pelagrin.Framework.Tests.Curves;

public class CurveUtilsTests
{
    private static readonly Vector3 A = new(0, 0, 0);
    private static readonly Vector3 B = new(10, 20, 0);
    private static readonly Vector3 C = new(20, 0, 4);

    [Fact]
    public void Sliced_linear_ease_yields_slices_plus_two_points_inclusive()
    {
        // Four slices mean four inner points plus both ends, so the range of 10 is cut into five
        // steps of 2.
        var xs = CurveUtils.NewEase(EaseFun.Linear, Vector3.Zero, new Vector3(10, 0, 0), 4).Select(v => v.X).ToArray();

        Assert.Equal(new[] { 0f, 2f, 4f, 6f, 8f, 10f }, xs);
    }

    [Theory]
    [InlineData(0, 3, 2, new[] { 0, 2 })]
    [InlineData(0, 4, 2, new[] { 0, 2, 4 })]
    [InlineData(5, 4, 1, new int[0])]
    public void Counter_yields_while_at_most_end(int start, int end, int step, int[] expected)
    {
        Assert.Equal(expected, CurveUtils.NewCounter(start, end, step));
    }

    [Fact]
    public void Bezier_with_one_slice_gives_ends_and_the_half_point()
    {
        var points = CurveUtils.NewBezier(EaseFun.Linear, new[] { A, B, C }, 1).ToArray();

        Assert.Equal(3, points.Length);
        Assert.Equal(A, points[0]);
        // At the halfway point a three-node Bezier weighs its nodes 1/4, 1/2 and 1/4, which gives
        // (10, 10, 1) here.
        Assert.Equal(0.25f * A + 0.5f * B + 0.25f * C, points[1]);
        Assert.Equal(C, points[2]);
    }

    [Fact]
    public void Bezier_needs_two_nodes()
    {
        // A single node makes no curve, and the result is an empty sequence, not an exception.
        Assert.Empty(CurveUtils.NewBezier(EaseFun.Linear, new[] { A }, 3));
        Assert.Empty(CurveUtils.NewCatmullRom(new[] { A }, 3, false));
    }

    [Fact]
    public void Open_catmull_rom_over_three_nodes_with_two_slices_passes_every_node()
    {
        var points = CurveUtils.NewCatmullRom(new[] { A, B, C }, 2, false).ToArray();

        // The first node, then two inner points and an end node for each of the two segments: 1 +
        // 2 * 3 = 7, with B at index 3 and C at 6.
        Assert.Equal(7, points.Length);
        Assert.Equal(A, points[0]);
        AssertNear(B, points[3]);
        AssertNear(C, points[6]);
        // Inner points lie between their segment's ends along x.
        Assert.InRange(points[1].X, A.X, B.X);
        Assert.InRange(points[4].X, B.X, C.X);
    }

    [Fact]
    public void Looped_catmull_rom_wraps_back_to_the_first_node_and_goes_on()
    {
        // A looped curve goes on past its first node, so Take bounds it. One slice gives two
        // points per segment, so nodes fall on even indices, and the fourth segment runs from A to
        // B again.
        var points = CurveUtils.NewCatmullRom(new[] { A, B, C }, 1, true).Take(1 + 2 * 4).ToArray();

        AssertNear(B, points[2]);
        AssertNear(C, points[4]);
        AssertNear(A, points[6]);
        AssertNear(B, points[8]);
    }

    [Fact]
    public void Timer_sums_frame_times_and_ends_with_the_first_value_reaching_the_duration()
    {
        var values = CurveUtils.NewTimer(1f, () => 0.3f).ToArray();

        Assert.Equal(new[] { 0f, 0.3f, 0.6f }, values.Take(3).Select(v => MathF.Round(v, 4)));
        // The values are about 0, 0.3, 0.6, 0.9 and 1.2: the one that passes the duration is still
        // yielded, and it is not cut back to 1.
        Assert.Equal(5, values.Length);
        Assert.True(values[^1] >= 1f);
        Assert.True(values[^2] < 1f);
    }

    [Fact]
    public void Bezier_point_overwrites_its_working_array()
    {
        var work = new[] { A, C };

        var mid = CurveUtils.Bezier(EaseFun.Linear, work, 1f, 2f);

        Assert.Equal((A + C) / 2f, mid);
        // The result is written into the caller's array, so a caller that still needs its nodes
        // must pass a copy.
        Assert.Equal(mid, work[0]);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
