using System.Numerics;

namespace Pelagrin.Engine.Raylib;

/// <summary>
/// Outlines of the image shapes as convex polygons in a rect's own drawing frame (x right, y down,
/// origin at the top-left corner), plus the clipping the fill amounts need. Pure maths, no drawing.
/// </summary>
public static class ShapeGeometry
{
    /// <summary>Rounded rectangle, clockwise on screen from the top-left arc; radius 0 gives the 4 corners.</summary>
    public static void RoundedRect(List<Vector2> points, float x, float y, float w, float h, float radius, int segmentsPerCorner)
    {
        points.Clear();
        var r = Math.Clamp(radius, 0f, MathF.Min(w, h) * 0.5f);
        if (r <= 0.01f || segmentsPerCorner < 1)
        {
            points.Add(new Vector2(x, y));
            points.Add(new Vector2(x + w, y));
            points.Add(new Vector2(x + w, y + h));
            points.Add(new Vector2(x, y + h));
            return;
        }
        // Corner centres in clockwise order with the angle each arc starts at (y down: 180° points left, 270° up).
        Span<(Vector2 Centre, float Start)> corners =
        [
            (new Vector2(x + r, y + r), 180f),
            (new Vector2(x + w - r, y + r), 270f),
            (new Vector2(x + w - r, y + h - r), 0f),
            (new Vector2(x + r, y + h - r), 90f),
        ];
        foreach (var (centre, start) in corners)
        {
            for (var i = 0; i <= segmentsPerCorner; i++)
            {
                var a = (start + 90f * i / segmentsPerCorner) * MathF.PI / 180f;
                points.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
        }
    }

    /// <summary>Ellipse inscribed in the rect, clockwise on screen from the top.</summary>
    public static void Ellipse(List<Vector2> points, float x, float y, float w, float h, int segments)
    {
        points.Clear();
        var c = new Vector2(x + w * 0.5f, y + h * 0.5f);
        for (var i = 0; i < segments; i++)
        {
            var t = 2f * MathF.PI * i / segments;
            points.Add(c + new Vector2(MathF.Sin(t) * w * 0.5f, -MathF.Cos(t) * h * 0.5f));
        }
    }

    /// <summary>Keeps the part of a convex polygon left of <paramref name="maxX"/> (a horizontal fill).</summary>
    public static void ClipRight(List<Vector2> source, float maxX, List<Vector2> result)
    {
        result.Clear();
        for (var i = 0; i < source.Count; i++)
        {
            var a = source[i];
            var b = source[(i + 1) % source.Count];
            var aIn = a.X <= maxX;
            var bIn = b.X <= maxX;
            if (aIn) result.Add(a);
            if (aIn != bIn)
            {
                var t = (maxX - a.X) / (b.X - a.X);
                result.Add(new Vector2(maxX, a.Y + (b.Y - a.Y) * t));
            }
        }
    }

    /// <summary>
    /// A pie of the shape for a radial fill: the centre first, then boundary points clockwise from the top
    /// over <paramref name="amount"/> of the full turn. Triangulate as a fan from the first point.
    /// </summary>
    public static void RadialFill(List<Vector2> points, float w, float h, float radius, bool ellipse, float amount, int segments)
    {
        points.Clear();
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f || w <= 0f || h <= 0f) return;
        var hw = w * 0.5f;
        var hh = h * 0.5f;
        var r = ellipse ? 0f : Math.Clamp(radius, 0f, MathF.Min(hw, hh));
        var centre = new Vector2(hw, hh);
        points.Add(centre);

        var end = amount * 2f * MathF.PI;
        var steps = Math.Max(2, (int)MathF.Ceiling(segments * amount));
        // Straight sides are exact between samples; the rect's corners must be samples themselves.
        Span<float> cornerAngles =
        [
            MathF.Atan2(hw, hh), MathF.PI - MathF.Atan2(hw, hh),
            MathF.PI + MathF.Atan2(hw, hh), 2f * MathF.PI - MathF.Atan2(hw, hh),
        ];
        var next = 0;
        for (var i = 0; i <= steps; i++)
        {
            var t = end * i / steps;
            while (!ellipse && next < 4 && cornerAngles[next] < t)
            {
                if (cornerAngles[next] > 0f) points.Add(centre + Boundary(cornerAngles[next], hw, hh, r, ellipse));
                next++;
            }
            points.Add(centre + Boundary(t, hw, hh, r, ellipse));
        }
    }

    /// <summary>Where a ray from the centre at angle t (0 = up, clockwise on screen) leaves the shape.</summary>
    public static Vector2 Boundary(float t, float hw, float hh, float radius, bool ellipse)
    {
        var d = new Vector2(MathF.Sin(t), -MathF.Cos(t));
        if (ellipse)
        {
            var k = 1f / MathF.Sqrt(d.X * d.X / (hw * hw) + d.Y * d.Y / (hh * hh));
            return d * k;
        }
        var s = MathF.Min(MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hw / MathF.Abs(d.X),
                          MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hh / MathF.Abs(d.Y));
        var p = d * s;
        if (radius > 0f && MathF.Abs(p.X) > hw - radius && MathF.Abs(p.Y) > hh - radius)
        {
            // The ray leaves through a rounded corner: intersect it with that corner's circle.
            var c = new Vector2(MathF.CopySign(hw - radius, d.X), MathF.CopySign(hh - radius, d.Y));
            var dc = Vector2.Dot(d, c);
            var disc = dc * dc - c.LengthSquared() + radius * radius;
            p = d * (dc + MathF.Sqrt(MathF.Max(0f, disc)));
        }
        return p;
    }

    /// <summary>
    /// The outer edge of an anti-aliasing fringe: each corner of a convex polygon pushed
    /// <paramref name="width"/> outwards along its bisector. Repeated points keep their neighbours' normal.
    /// </summary>
    public static void Fringe(List<Vector2> polygon, float width, List<Vector2> outer)
    {
        outer.Clear();
        var n = polygon.Count;
        if (n < 3) return;
        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        var side = area >= 0 ? 1f : -1f;
        Span<Vector2> normals = n <= 256 ? stackalloc Vector2[n] : new Vector2[n];
        var last = Vector2.Zero;
        for (var pass = 0; pass < 2; pass++) // second pass gives leading repeated points a normal too
        {
            for (var i = 0; i < n; i++)
            {
                var e = polygon[(i + 1) % n] - polygon[i];
                var len = e.Length();
                if (len > 1e-5f) last = new Vector2(e.Y, -e.X) * (side / len);
                if (pass == 1 || len > 1e-5f) normals[i] = last;
            }
        }
        for (var i = 0; i < n; i++)
        {
            var bisector = normals[(i + n - 1) % n] + normals[i];
            var len = bisector.Length();
            outer.Add(polygon[i] + (len > 1e-5f ? bisector / len : normals[i]) * width);
        }
    }

    /// <summary>Arc segments per corner for a radius of so many screen pixels: smooth, not wasteful.</summary>
    public static int SegmentsFor(float radiusPixels) => Math.Clamp((int)MathF.Ceiling(radiusPixels / 3f), 3, 24);
    /// <summary>A five-pointed star filling the rect, point up, clockwise on screen; fan it from <see cref="IconCentre"/>.</summary>
    public static void Star(List<Vector2> points, float w, float h, float innerRatio = 0.48f)
    {
        points.Clear();
        // The outer points span a little less than the full height; centre the star in the rect.
        var r = MathF.Min(w * 0.5f / MathF.Cos(18f * MathF.PI / 180f), h / (1f + MathF.Cos(36f * MathF.PI / 180f)));
        var c = new Vector2(w * 0.5f, (h - r * (1f + MathF.Cos(36f * MathF.PI / 180f))) * 0.5f + r);
        for (var i = 0; i < 10; i++)
        {
            var a = i * MathF.PI / 5f;
            var k = i % 2 == 0 ? r : r * innerRatio;
            points.Add(c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * k);
        }
    }

    private static readonly Vector2[] BoltOutline =
    [
        new(0.58f, 0f), new(0.72f, 0f), new(0.56f, 0.40f), new(0.88f, 0.40f),
        new(0.38f, 1f), new(0.46f, 0.56f), new(0.12f, 0.56f),
    ];

    /// <summary>A lightning bolt filling the rect, clockwise on screen; fan it from <see cref="IconCentre"/>.</summary>
    public static void Bolt(List<Vector2> points, float w, float h)
    {
        points.Clear();
        foreach (var p in BoltOutline) points.Add(new Vector2(p.X * w, p.Y * h));
    }

    /// <summary>A point every edge of the star or bolt outline can be seen from, so a fan from it covers the shape once.</summary>
    public static Vector2 IconCentre(List<Vector2> outline, bool bolt, float w, float h)
    {
        if (bolt) return new Vector2(0.5f * w, 0.48f * h);
        var sum = Vector2.Zero;
        foreach (var p in outline) sum += p;
        return outline.Count == 0 ? Vector2.Zero : sum / outline.Count;
    }
}
