using System.Collections.Concurrent;
using StbImageWriteSharp;

namespace Pelagrin.Server.Pictures;

/// <summary>Generated pictures for the sister apps: a rounded tile in the app's own hue with a white badge.</summary>
public sealed class IconStore
{
    public const int MaxId = 999;
    private readonly ConcurrentDictionary<(string Kind, int Id), byte[]> _cache = new();

    /// <summary>PNG bytes for "IconImg" (square) or "OtherImg" (banner); null for an unknown kind or id.</summary>
    public byte[]? Get(string kind, string idText)
    {
        if (kind is not ("IconImg" or "OtherImg")) return null;
        if (!int.TryParse(idText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id)
            || id < 0 || id > MaxId) return null;
        return _cache.GetOrAdd((kind, id), k => Render(k.Id, k.Kind == "IconImg" ? 128 : 512, 128 * (k.Kind == "IconImg" ? 1 : 2)));
    }

    private static byte[] Render(int id, int width, int height)
    {
        var (r, g, b) = Hue(id * 0.61803398875 % 1.0);
        var pixels = new byte[width * height * 4];
        var radius = Math.Min(width, height) * 0.18;
        var badge = Math.Min(width, height) * 0.22;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var shade = 1.0 - 0.35 * y / height;
                var inside = InRoundedRect(x + 0.5, y + 0.5, width, height, radius);
                var dx = x + 0.5 - width / 2.0;
                var dy = y + 0.5 - height / 2.0;
                var ring = Math.Sqrt(dx * dx + dy * dy);
                var white = ring < badge && ring > badge * 0.55 || (id % 2 == 0 ? Math.Abs(dx) < badge * 0.18 && ring < badge * 0.55 : ring < badge * 0.3);
                var i = (y * width + x) * 4;
                pixels[i] = white ? (byte)255 : (byte)(r * shade * 255);
                pixels[i + 1] = white ? (byte)255 : (byte)(g * shade * 255);
                pixels[i + 2] = white ? (byte)255 : (byte)(b * shade * 255);
                pixels[i + 3] = inside ? (byte)255 : (byte)0;
            }
        }
        using var png = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    private static bool InRoundedRect(double x, double y, int w, int h, double r)
    {
        var cx = Math.Clamp(x, r, w - r);
        var cy = Math.Clamp(y, r, h - r);
        return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
    }

    private static (double, double, double) Hue(double h)
    {
        // HSV with saturation 0.65 and value 0.95.
        const double s = 0.65, v = 0.95;
        var i = (int)(h * 6);
        var f = h * 6 - i;
        double p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return (i % 6) switch
        {
            0 => (v, t, p), 1 => (q, v, p), 2 => (p, v, t), 3 => (p, q, v), 4 => (t, p, v), _ => (v, p, q),
        };
    }
}
