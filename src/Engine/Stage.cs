using System.Numerics;
using Pelagrin.Engine.UI;

namespace Pelagrin.Engine;

/// <summary>
/// The root node: the 1080 × 1920 reference canvas (y-up, origin bottom-left) mapped onto the window
/// with one uniform scale and letterbox bars.
/// </summary>
public sealed class Stage : Node
{
    /// <summary>Canvas width in UI units.</summary>
    public const float ReferenceWidth = 1080f;
    /// <summary>Canvas height in UI units.</summary>
    public const float ReferenceHeight = 1920f;

    private readonly List<GridLayout> _grids = new();

    internal Stage(GameHost? host) : base("Stage")
    {
        Host = host;
        Rect.AnchorMin = Rect.AnchorMax = Rect.Pivot = Vector2.Zero;
        Rect.SizeDelta = new Vector2(ReferenceWidth, ReferenceHeight);
        SetWindowSize((int)(ReferenceWidth / 2), (int)(ReferenceHeight / 2));
    }

    /// <summary>Window size in pixels.</summary>
    public int WindowWidth { get; private set; }
    /// <summary>Window height in pixels.</summary>
    public int WindowHeight { get; private set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale { get; private set; }

    /// <summary>Top-left corner of the canvas in screen pixels (the letterbox bar sizes).</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>The canvas's area on the screen (pixels, y-down).</summary>
    public RectF ScreenViewport => new(Offset.X, Offset.Y, ReferenceWidth * Scale, ReferenceHeight * Scale);

    /// <summary>Tells the stage the window size; safe to call every frame.</summary>
    public void SetWindowSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == WindowWidth && height == WindowHeight) return;
        WindowWidth = width;
        WindowHeight = height;
        Scale = MathF.Min(width / ReferenceWidth, height / ReferenceHeight);
        Offset = new Vector2((width - ReferenceWidth * Scale) * 0.5f, (height - ReferenceHeight * Scale) * 0.5f);
    }

    /// <summary>Screen pixel (y-down) → canvas units (y-up). Points in the bars land outside 0..1080 × 0..1920.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) =>
        new((screen.X - Offset.X) / Scale, ReferenceHeight - (screen.Y - Offset.Y) / Scale);

    /// <summary>Canvas units (y-up) → screen pixel (y-down).</summary>
    public Vector2 CanvasToScreen(Vector2 canvas) =>
        new(Offset.X + canvas.X * Scale, Offset.Y + (ReferenceHeight - canvas.Y) * Scale);

    /// <summary>Step 6: runs layout groups, then brings every live transform up to date.</summary>
    public void Layout()
    {
        _grids.Clear();
        CollectGrids(this);
        foreach (var g in _grids) g.Apply();
        _grids.Clear();
        EnsureTransforms(this);
    }

    /// <summary>Fills <paramref name="items"/> with the visible graphics in draw order, with their group alpha.</summary>
    public void CollectDrawList(List<DrawItem> items)
    {
        items.Clear();
        Collect(this, 1f, items);
    }

    private static void Collect(Node node, float alpha, List<DrawItem> items)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed) return;
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is GroupAlpha { Enabled: true } g) alpha *= g.Alpha;
        if (alpha <= 0f) return;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { Enabled: true } gr) items.Add(new DrawItem(gr, alpha));
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], alpha, items);
    }

    private void CollectGrids(Node node)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed) return;
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is GridLayout { Enabled: true } g) _grids.Add(g);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) CollectGrids(children[i]);
    }

    private static void EnsureTransforms(Node node)
    {
        if (node.IsDestroyed) return;
        node.Rect.Ensure();
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) EnsureTransforms(children[i]);
    }
}
