using System.Numerics;

namespace Pelagrin.Engine.UI;

/// <summary>Lines of a text after wrapping and shrinking, with the font size actually used.</summary>
public sealed record TextLayout(IReadOnlyList<string> Lines, float FontSize, float LineHeight, Vector2 Size)
{
    /// <summary>Breaks <paramref name="text"/> into lines for a box; shrinks the size (not below <paramref name="minSize"/>) when asked.</summary>
    public static TextLayout Build(string text, float fontSize, Vector2 box, bool wrap, bool shrink, float minSize, bool bold, IFontMetrics metrics)
    {
        text ??= "";
        var size = fontSize;
        while (true)
        {
            var lines = Break(text, size, wrap ? box.X : float.PositiveInfinity, bold, metrics);
            var lineHeight = metrics.LineHeight(size);
            var width = 0f;
            foreach (var l in lines) width = MathF.Max(width, metrics.MeasureWidth(l, size, bold));
            var height = lines.Count * lineHeight;
            var fits = height <= box.Y + 0.01f && width <= box.X + 0.01f;
            if (!shrink || fits || size <= minSize)
                return new TextLayout(lines, size, lineHeight, new Vector2(width, height));
            size = MathF.Max(minSize, MathF.Floor(size - MathF.Max(1f, size * 0.05f)));
        }
    }

    private static List<string> Break(string text, float size, float maxWidth, bool bold, IFontMetrics m)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var p = paragraph.TrimEnd('\r');
            if (float.IsPositiveInfinity(maxWidth) || m.MeasureWidth(p, size, bold) <= maxWidth)
            {
                lines.Add(p);
                continue;
            }
            var start = 0;
            while (start < p.Length)
            {
                var end = FitEnd(p, start, size, maxWidth, bold, m);
                lines.Add(p[start..end].TrimEnd());
                start = end;
                while (start < p.Length && p[start] == ' ') start++;
            }
        }
        return lines;
    }

    // Longest prefix from start that fits, preferring a break at a space (or anywhere in CJK text).
    private static int FitEnd(string p, int start, float size, float maxWidth, bool bold, IFontMetrics m)
    {
        var end = start + 1;
        while (end < p.Length && m.MeasureWidth(p.AsSpan(start, end + 1 - start), size, bold) <= maxWidth) end++;
        if (end >= p.Length) return p.Length;
        for (var i = end; i > start; i--)
            if (p[i] == ' ' || p[i - 1] >= '\u2E80') return i;
        return end; // one long word: break inside it
    }
}
