/*
 * Draws PNG pictures in memory from a kind and an id alone. Get checks both and returns the cached
 * bytes, or has Render pick the colours and emblem, sample each pixel on a 3 by 3 grid and encode
 * the result. Emblems are point tests in coordinates that run from -1 to 1 across the emblem's
 * square, with y pointing down. The cache is the only state that changes.
 */
using System.Collections.Concurrent;
using StbImageWriteSharp;

namespace Pelagrin.Server.Pictures;

/// <summary>
/// Generated pictures for the sister apps and the daily tasks: a rounded tile in a hue of the id with a
/// white emblem chosen by the id (star, heart, bolt, gem, letter tiles, flower, crown, target, arrow, moon,
/// cup, gift), so neighbouring ids differ in both. The same id always gives the same bytes.
/// </summary>
public sealed class IconStore
{
    /// <summary>
    /// Also bounds the cache: 1000 ids in two kinds make at most 2000 pictures.
    /// </summary>
    public const int MaxId = 999;
    private const int Samples = 3; // per axis, for smooth edges
    private readonly ConcurrentDictionary<(string Kind, int Id), byte[]> _cache = new();

    /// <summary>PNG bytes for "IconImg" (square) or "OtherImg" (banner); null for an unknown kind or id.</summary>
    public byte[]? Get(string kind, string idText)
    {
        if (kind is not ("IconImg" or "OtherImg")) return null;
        // NumberStyles.None admits digits only, so signs and spaces are refused; "7" and "007"
        // share one cache entry because the key is the parsed number.
        if (!int.TryParse(idText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id)
            || id < 0 || id > MaxId) return null;
        // Concurrent first requests may render the same picture twice, but one array is kept.
        // Callers get the cached array itself and must not write to it.
        return _cache.GetOrAdd((kind, id), k => k.Kind == "IconImg" ? Render(k.Id, 128, 128, banner: false) : Render(k.Id, 512, 256, banner: true));
    }

    private delegate bool Shape(double x, double y);

    private static readonly (double X, double Y)[] Star = MakeStar();
    private static readonly (double X, double Y)[] Bolt = [(0.1, -0.95), (0.5, -0.95), (0.15, -0.15), (0.6, -0.15), (-0.3, 0.95), (-0.05, 0.15), (-0.5, 0.15)];
    private static readonly (double X, double Y)[] Crown = [(-0.8, 0.6), (-0.8, -0.45), (-0.4, 0.0), (0.0, -0.7), (0.4, 0.0), (0.8, -0.45), (0.8, 0.6)];
    private static readonly (double X, double Y)[] Arrow = [(-0.8, -0.22), (0.1, -0.22), (0.1, -0.7), (0.85, 0.0), (0.1, 0.7), (0.1, 0.22), (-0.8, 0.22)];

    /// <summary>
    /// Render indexes this by id modulo its length, so id 14 takes entry 2, the bolt. Inserting,
    /// removing or reordering entries changes the pictures of existing ids.
    /// </summary>
    private static readonly Shape[] Emblems =
    [
        (x, y) => InPolygon(x, y, Star),
        (x, y) => Heart(x, y),
        (x, y) => InPolygon(x, y, Bolt),
        (x, y) => Math.Abs(x) + Math.Abs(y) * 0.8 < 0.78 && !(Math.Abs(x) + Math.Abs(y) * 0.8 < 0.5 && y < 0.05),
        (x, y) => LetterTiles(x, y),
        (x, y) => Flower(x, y),
        (x, y) => InPolygon(x, y, Crown),
        (x, y) => Ring(x, y, 0.78, 0.58) || Ring(x, y, 0.4, 0.0),
        (x, y) => InPolygon(x, y, Arrow),
        (x, y) => x * x + y * y < 0.62 && (x - 0.32) * (x - 0.32) + (y + 0.18) * (y + 0.18) > 0.42,
        (x, y) => Cup(x, y),
        (x, y) => Gift(x, y),
    ];

    private static byte[] Render(int id, int width, int height, bool banner)
    {
        // Steps of the golden ratio's fraction keep successive hues far apart: ids 1, 2 and 3 give
        // about 0.618, 0.236 and 0.854.
        var hue = id * 0.61803398875 % 1.0;
        var (r, g, b) = Hsv(hue, 0.62, 0.95);
        var (r2, g2, b2) = Hsv((hue + 0.08) % 1.0, 0.75, 0.72);
        var emblem = Emblems[id % Emblems.Length];
        // Stripes switch with each run of twelve ids: 0 to 11 are plain, 12 to 23 striped, 24 to
        // 35 plain.
        var striped = id / Emblems.Length % 2 == 1;
        var pixels = new byte[width * height * 4];
        var radius = Math.Min(width, height) * 0.2;
        // The emblem's square: the whole icon, or the banner's left part.
        var size = Math.Min(width, height) * 0.62;
        // On the 512 by 256 banner the emblem spans x from about 61 to 220, clear of the text
        // lines that start at 256.
        var cx = banner ? height * 0.55 : width / 2.0;
        var cy = height / 2.0;
        for (var py = 0; py < height; py++)
        {
            for (var px = 0; px < width; px++)
            {
                double cover = 0, white = 0, sr = 0, sg = 0, sb = 0;
                for (var sy = 0; sy < Samples; sy++)
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var x = px + (sx + 0.5) / Samples;
                        var y = py + (sy + 0.5) / Samples;
                        if (!InRoundedRect(x, y, width, height, radius)) continue;
                        cover++;
                        var t = y / height;
                        var stripe = striped && (int)Math.Floor((x + y) / (height * 0.12)) % 2 == 0 ? 0.06 : 0.0;
                        sr += r + (r2 - r) * t + stripe;
                        sg += g + (g2 - g) * t + stripe;
                        sb += b + (b2 - b) * t + stripe;
                        var ex = (x - cx) / (size / 2);
                        var ey = (y - cy) / (size / 2);
                        if (emblem(ex, ey) || banner && TextLines(x / width, y / height)) white++;
                    }
                var i = (py * width + px) * 4;
                // Leaves pixels outside the tile fully transparent and avoids dividing by zero
                // below.
                if (cover == 0) continue;
                // Colour is averaged over the covered samples only, while alpha carries the
                // coverage, so edges do not darken. With 6 of 9 samples covered and 3 of them
                // white, w is 0.5 and alpha 170.
                var w = white / cover;
                pixels[i] = Byte(sr / cover * (1 - w) + w);
                pixels[i + 1] = Byte(sg / cover * (1 - w) + w);
                pixels[i + 2] = Byte(sb / cover * (1 - w) + w);
                pixels[i + 3] = Byte(cover / (Samples * Samples));
            }
        }
        using var png = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    /// <summary>
    /// The clamp matters for stripes: 0.95 plus 0.06 would exceed 1 and overflow the byte.
    /// </summary>
    private static byte Byte(double v) => (byte)Math.Round(Math.Clamp(v, 0, 1) * 255);

    // The banner's right part: a title bar and two shorter lines, like a store listing.
    private static bool TextLines(double u, double v) =>
        Bar(u, v, 0.5, 0.9, 0.3, 0.42) || Bar(u, v, 0.5, 0.82, 0.52, 0.6) || Bar(u, v, 0.5, 0.7, 0.68, 0.76);

    private static bool Bar(double u, double v, double u0, double u1, double v0, double v1)
    {
        // r is a fraction of the height. The banner is twice as wide as high, so r / 2 in u is the
        // same pixel length, and the factor 4 makes the ends round.
        var r = (v1 - v0) / 2;
        var cu = Math.Clamp(u, u0 + r / 2, u1 - r / 2);
        return v >= v0 && v <= v1 && (u - cu) * (u - cu) * 4 + (v - (v0 + v1) / 2) * (v - (v0 + v1) / 2) <= r * r;
    }

    private static (double, double)[] MakeStar()
    {
        var points = new (double, double)[10];
        for (var i = 0; i < 10; i++)
        {
            // Ten points, 36 degrees apart, alternate between outer and inner radius; the first is
            // the top tip at (0, -0.87).
            var a = i * Math.PI / 5;
            var k = i % 2 == 0 ? 0.95 : 0.42;
            points[i] = (Math.Sin(a) * k, -Math.Cos(a) * k + 0.08);
        }
        return points;
    }

    private static bool InPolygon(double x, double y, (double X, double Y)[] p)
    {
        var inside = false;
        // Even-odd rule: each edge crossed to the right of the point flips the result. The first
        // condition skips horizontal edges, so the division never meets a zero.
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            if ((p[i].Y > y) != (p[j].Y > y) && x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X)
                inside = !inside;
        return inside;
    }

    private static bool Heart(double x, double y)
    {
        x *= 1.15;
        // The heart curve below is defined with y pointing up, hence the flip; 1.15 shrinks it and
        // 0.25 moves it down.
        y = -y * 1.15 + 0.25;
        var a = x * x + y * y - 1;
        return a * a * a - x * x * y * y * y <= 0;
    }

    private static bool LetterTiles(double x, double y)
    {
        static bool Tile(double x, double y, double cx, double cy) =>
            Math.Abs(x - cx) < 0.34 && Math.Abs(y - cy) < 0.34 && !(Math.Abs(x - cx) < 0.12 && Math.Abs(y - cy) < 0.2);
        return Tile(x, y, -0.4, -0.4) || Tile(x, y, 0.4, -0.4) || Tile(x, y, -0.4, 0.4) || Tile(x, y, 0.4, 0.4);
    }

    private static bool Flower(double x, double y)
    {
        for (var i = 0; i < 5; i++)
        {
            var a = i * 2 * Math.PI / 5;
            var dx = x - Math.Sin(a) * 0.5;
            var dy = y + Math.Cos(a) * 0.5;
            // Petals lose what lies within about 0.245 of the centre, leaving a coloured gap
            // around the middle dot.
            if (dx * dx + dy * dy < 0.12) return !(x * x + y * y < 0.06);
        }
        return x * x + y * y < 0.03;
    }

    private static bool Ring(double x, double y, double outer, double inner)
    {
        // An inner radius of 0 gives a full disc, as in the target's centre.
        var d = Math.Sqrt(x * x + y * y);
        return d < outer && d >= inner;
    }

    private static bool Cup(double x, double y) =>
        y > -0.75 && y < 0.1 && Math.Abs(x) < 0.55 - (y + 0.75) * 0.15 ||
        Ring(x - 0.55, y + 0.35, 0.32, 0.18) && x > 0.5 || Ring(x + 0.55, y + 0.35, 0.32, 0.18) && x < -0.5 ||
        Math.Abs(x) < 0.1 && y >= 0.1 && y < 0.5 || Math.Abs(x) < 0.42 && y >= 0.5 && y < 0.7;

    private static bool Gift(double x, double y) =>
        (Math.Abs(x) < 0.72 && y > -0.25 && y < 0.75 || Math.Abs(x) < 0.82 && y > -0.5 && y <= -0.25) &&
        !(Math.Abs(x) < 0.1) && !(Math.Abs(y + 0.25) < 0.04) ||
        Ring(x + 0.25, y + 0.7, 0.25, 0.12) || Ring(x - 0.25, y + 0.7, 0.25, 0.12);

    private static bool InRoundedRect(double x, double y, int w, int h, double r)
    {
        // Clamping finds the nearest point of the rectangle inset by r; the distance to it only
        // rounds the corners.
        var cx = Math.Clamp(x, r, w - r);
        var cy = Math.Clamp(y, r, h - r);
        return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
    }

    private static (double, double, double) Hsv(double h, double s, double v)
    {
        // Expects h from 0 up to 1. The sector i picks the channel order and f is the position
        // within it: h 0.5 gives i 3 and f 0, so q equals v and the colour is cyan.
        var i = (int)(h * 6);
        var f = h * 6 - i;
        double p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return (i % 6) switch
        {
            0 => (v, t, p),
            1 => (q, v, p),
            2 => (p, v, t),
            3 => (p, q, v),
            4 => (t, p, v),
            _ => (v, p, q),
        };
    }
}
