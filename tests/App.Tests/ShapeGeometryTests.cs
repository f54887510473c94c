/*
 * Measures the point lists that ShapeGeometry produces and compares them with areas worked out by
 * formula. Area handles any simple polygon, and RoundedArea gives the exact figure for a rounded
 * rectangle, with radius 0 as the plain one. The tolerances allow for arcs being drawn as short
 * straight edges. Further checks cover what an area cannot show: bounds, starting point, direction
 * of turn and finite coordinates.
 */
using System.Numerics;
using Pelagrin.Engine.Raylib;

namespace Pelagrin.App.Tests;

/// <summary>The outlines the renderer fills: areas must match the shapes and fill amounts they stand for.</summary>
public class ShapeGeometryTests
{
    private static float Area(List<Vector2> p)
    {
        // Shoelace formula: the cross products of neighbouring points add up to twice the signed
        // area.
        var sum = 0f;
        for (var i = 0; i < p.Count; i++)
        {
            var a = p[i];
            // The modulo joins the last point back to the first, closing the outline.
            var b = p[(i + 1) % p.Count];
            sum += a.X * b.Y - b.X * a.Y;
        }
        // The sign depends only on the winding, so dropping it lets outlines of either direction
        // be measured.
        return MathF.Abs(sum) * 0.5f;
    }

    /// <summary>
    /// Each corner loses r * r minus a quarter circle, (4 - pi) * r * r over all four. For 200 x
    /// 100 with r = 20 that is 20000 - 343, about 19657.
    /// </summary>
    private static float RoundedArea(float w, float h, float r) => w * h - (4 - MathF.PI) * r * r;

    [Theory]
    [InlineData(200f, 100f, 0f)]
    [InlineData(200f, 100f, 20f)]
    [InlineData(200f, 100f, 500f)] // radius larger than the rect: a pill, half the short side
    public void Rounded_rect_outline_has_the_shapes_area_and_stays_inside(float w, float h, float radius)
    {
        var points = new List<Vector2>();
        ShapeGeometry.RoundedRect(points, 0, 0, w, h, radius, 16);

        // The radius is capped at half the short side: 500 on a 200 x 100 rect becomes 50.
        var r = MathF.Min(radius, MathF.Min(w, h) / 2);
        // The lower margin is the wider one because straight edges between points on an arc cut
        // inside it and lose a little area.
        Assert.InRange(Area(points), RoundedArea(w, h, r) * 0.995f, RoundedArea(w, h, r) * 1.001f);
        Assert.All(points, p => Assert.True(p.X >= -0.01f && p.X <= w + 0.01f && p.Y >= -0.01f && p.Y <= h + 0.01f, $"{p} leaves the rect"));
    }

    [Theory]
    [InlineData(0.0f)]
    [InlineData(0.3f)]
    [InlineData(1.0f)]
    public void Horizontal_fill_keeps_that_share_of_a_rect(float amount)
    {
        var rect = new List<Vector2>();
        var clipped = new List<Vector2>();
        ShapeGeometry.RoundedRect(rect, 0, 0, 300, 60, 0, 8);

        ShapeGeometry.ClipRight(rect, 300 * amount, clipped);

        // At amount 0 fewer than three points may remain, which is no polygon and counts as area
        // 0. At 0.3 the cut lies at x = 90, leaving 90 * 60 = 5400.
        Assert.Equal(300 * 60 * amount, clipped.Count < 3 ? 0 : Area(clipped), 0.5f);
        Assert.All(clipped, p => Assert.True(p.X <= 300 * amount + 0.001f));
    }

    [Theory]
    [InlineData("rect", 0.25f)]
    [InlineData("rect", 0.5f)]
    [InlineData("rect", 1f)]
    [InlineData("rounded", 0.25f)]
    [InlineData("rounded", 0.75f)]
    [InlineData("circle", 0.5f)]
    [InlineData("circle", 1f)]
    public void Radial_fill_covers_that_share_of_the_shape_clockwise_from_the_top(string shape, float amount)
    {
        const float w = 240, h = 160, radius = 40;
        var pie = new List<Vector2>();
        var ellipse = shape == "circle";
        var r = shape == "rounded" ? radius : 0f;

        ShapeGeometry.RadialFill(pie, w, h, r, ellipse, amount, 96);

        // Quarter turns cut these shapes into equal parts (they are symmetric about both axes).
        var full = ellipse ? MathF.PI * w * h / 4 : RoundedArea(w, h, r);
        // The tolerance is 1% of the whole shape, not of the share: a quarter of the 240 x 160
        // rect must be 9600 give or take 384.
        Assert.Equal(full * amount, Area(pie), full * 0.01f);
        Assert.Equal(new Vector2(w / 2, h / 2), pie[0]);
        Assert.True(MathF.Abs(pie[1].X - w / 2) < 0.01f && pie[1].Y < 0.01f, $"the fill should start at 12 o'clock, starts at {pie[1]}");
        // Y grows downwards here, so moving right from the top point is a clockwise turn.
        Assert.True(pie[2].X > w / 2, "the fill turns clockwise on screen");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // clockwise or anticlockwise, the fringe goes outwards
    public void Fringe_lies_just_outside_the_outline_even_with_repeated_points(bool reversed)
    {
        // The doubled corner makes an edge of length zero, which has no direction; normalising it
        // carelessly would yield NaN.
        var rect = new List<Vector2> { new(0, 0), new(100, 0), new(100, 0), new(100, 50), new(0, 50) };
        if (reversed) rect.Reverse();
        var outer = new List<Vector2>();

        ShapeGeometry.Fringe(rect, 1.5f, outer);

        Assert.Equal(rect.Count, outer.Count);
        foreach (var q in outer)
        {
            Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y), $"{q} is not a number");
            // Distance from the rect: positive outside, between the corner (w/sqrt 2) and edge (w) offsets.
            var dx = MathF.Max(MathF.Max(-q.X, q.X - 100), 0);
            var dy = MathF.Max(MathF.Max(-q.Y, q.Y - 50), 0);
            var d = MathF.Sqrt(dx * dx + dy * dy);
            // The bounds are 1.05 and 1.515. A point pushed inwards has distance 0 and fails,
            // which is how a wrong direction shows up for either winding.
            Assert.InRange(d, 1.5f * 0.7f, 1.5f * 1.01f);
        }
    }
}
