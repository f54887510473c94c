using System.Numerics;
using System.Runtime.CompilerServices;
using Pelagrin.Engine.UI;

namespace Pelagrin.Engine;

/// <summary>
/// Tells a renderer what part of the window a frame changes compared with the last one it took: one hash
/// per drawn graphic over everything that decides its pixels (world transform, rect, group alpha, colours,
/// shape, fill, texture, text layout) and the graphic's bounds on the screen. Nothing changed: the window
/// keeps its picture. Some graphics changed in place (a scrolling strip, a ticking counter): only the
/// union of their old and new bounds needs drawing. Anything else (graphics added, removed or reordered,
/// a new window size) redraws everything. Comparing costs microseconds, far less than a drawn frame.
/// </summary>
public sealed class FrameSignature
{
    // Past this share of the canvas a partial redraw saves too little to be worth the clipping.
    private const float FullRedrawShare = 0.6f;
    // Edge fringes, glyph overhangs and rounding reach a little past a graphic's exact bounds.
    private const float BoundsPadding = 3f;

    private Entry[] _last = [];
    private int _lastCount = -1;
    private Entry[] _next = new Entry[64];
    private (int W, int H) _lastWindow;

    /// <summary>Takes this frame's draw list and says what it changes since the last one taken (everything after <see cref="Reset"/>).</summary>
    public FrameChange Update(Stage stage, List<DrawItem> items)
    {
        if (_next.Length < items.Count) Array.Resize(ref _next, Math.Max(items.Count, _next.Length * 2));
        var toScreen = new Matrix3x2(stage.Scale, 0, 0, -stage.Scale, stage.Offset.X, stage.Offset.Y + Stage.ReferenceHeight * stage.Scale);
        for (var i = 0; i < items.Count; i++) _next[i] = Measure(items[i], toScreen);
        var change = Compare(stage, items.Count);
        (_last, _next) = (_next, _last);
        _lastCount = items.Count;
        _lastWindow = (stage.WindowWidth, stage.WindowHeight);
        return change;
    }

    /// <summary>Screen bounds (window pixels, y-down, padded) of item <paramref name="index"/> of the list last taken.</summary>
    public RectF BoundsOf(int index) => _last[index].Bounds;

    /// <summary>Forgets the last frame, so the next one redraws everything.</summary>
    public void Reset() => _lastCount = -1;

    private FrameChange Compare(Stage stage, int count)
    {
        if (_lastCount != count || _lastWindow != (stage.WindowWidth, stage.WindowHeight)) return FrameChange.Full;
        var any = false;
        RectF damage = default;
        for (var i = 0; i < count; i++)
        {
            ref readonly var a = ref _last[i];
            ref readonly var b = ref _next[i];
            if (!ReferenceEquals(a.Graphic, b.Graphic)) return FrameChange.Full;
            if (a.Hash == b.Hash) continue;
            damage = any ? Union(damage, Union(a.Bounds, b.Bounds)) : Union(a.Bounds, b.Bounds);
            any = true;
        }
        if (!any) return FrameChange.None;
        var vp = stage.ScreenViewport;
        var x0 = MathF.Max(damage.X, vp.X);
        var y0 = MathF.Max(damage.Y, vp.Y);
        var x1 = MathF.Min(damage.XMax, vp.XMax);
        var y1 = MathF.Min(damage.YMax, vp.YMax);
        if (x1 <= x0 || y1 <= y0) return FrameChange.None; // changed only outside the canvas, where nothing shows
        var clipped = new RectF(x0, y0, x1 - x0, y1 - y0);
        return clipped.Width * clipped.Height > FullRedrawShare * vp.Width * vp.Height ? FrameChange.Full : FrameChange.Region(clipped);
    }

    private static Entry Measure(DrawItem item, Matrix3x2 toScreen)
    {
        var g = item.Graphic;
        var rt = g.Node.Rect;
        var m = rt.LocalToWorldMatrix;
        var rect = rt.Rect;
        var h = new HashCode();
        h.Add(item.GroupAlpha);
        h.Add(m.M11); h.Add(m.M12); h.Add(m.M21); h.Add(m.M22); h.Add(m.M31); h.Add(m.M32);
        h.Add(rect);
        h.Add(g.Color);
        h.Add(g.Tint);
        // The drawn area in local UI units (y-up): the rect, or more where text spills over it.
        var (x0, y0, x1, y1) = (rect.X, rect.Y, rect.XMax, rect.YMax);
        switch (g)
        {
            case Image image:
                h.Add(image.Shape);
                h.Add(image.CornerRadius);
                h.Add(image.GradientTop);
                h.Add(image.GradientBottom);
                h.Add(image.FillMethod);
                h.Add(image.FillAmount);
                h.Add(image.SliceBorder);
                h.Add(image.Outline);
                h.Add(image.Texture is { } t ? RuntimeHelpers.GetHashCode(t) : 0);
                break;
            case Text text:
                var layout = text.GetLayout();
                // A new layout object whenever the text, size, rect or wrapping changes.
                h.Add(RuntimeHelpers.GetHashCode(layout));
                h.Add(layout.FontSize);
                h.Add(text.Value);
                h.Add(text.Bold);
                h.Add(text.Alignment);
                var across = text.Alignment.Horizontal();
                var down = text.Alignment.Vertical();
                var left = rect.X + (rect.Width - layout.Size.X) * across;
                var top = rect.YMax - (rect.Height - layout.Size.Y) * down;
                var pad = layout.FontSize * 0.25f;
                x0 = MathF.Min(x0, left - pad);
                x1 = MathF.Max(x1, left + layout.Size.X + pad);
                y1 = MathF.Max(y1, top + pad);
                y0 = MathF.Min(y0, top - layout.Size.Y - pad);
                break;
            default:
                // A graphic not known here: take it as changed every frame.
                h.Add(Environment.TickCount64);
                break;
        }
        return new Entry(g, h.ToHashCode(), ScreenBounds(x0, y0, x1, y1, m * toScreen));
    }

    private static RectF ScreenBounds(float x0, float y0, float x1, float y1, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(x0, y0), m);
        var b = Vector2.Transform(new Vector2(x1, y0), m);
        var c = Vector2.Transform(new Vector2(x0, y1), m);
        var d = Vector2.Transform(new Vector2(x1, y1), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)) - new Vector2(BoundsPadding);
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)) + new Vector2(BoundsPadding);
        if (!float.IsFinite(min.X + min.Y + max.X + max.Y)) return new RectF(-1e6f, -1e6f, 2e6f, 2e6f);
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static RectF Union(RectF a, RectF b)
    {
        var x0 = MathF.Min(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }

    private readonly record struct Entry(Graphic Graphic, int Hash, RectF Bounds);
}

/// <summary>What a frame changes on the screen: nothing, a region (window pixels, y-down), or everything.</summary>
public readonly record struct FrameChange(FrameChangeKind Kind, RectF Area)
{
    public static FrameChange None => new(FrameChangeKind.None, default);
    public static FrameChange Full => new(FrameChangeKind.Full, default);
    public static FrameChange Region(RectF area) => new(FrameChangeKind.Region, area);
}

/// <summary>See <see cref="FrameChange"/>.</summary>
public enum FrameChangeKind
{
    None,
    Region,
    Full,
}
