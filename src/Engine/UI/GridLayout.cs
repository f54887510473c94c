using System.Numerics;

namespace Pelagrin.Engine.UI;

/// <summary>Places active children in cells: child k at row k / Columns, column k % Columns, from the top-left.</summary>
public sealed class GridLayout : Component
{
    private int _columns = 1;

    /// <summary>Size of every cell.</summary>
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    /// <summary>Gap between cells.</summary>
    public Vector2 Spacing { get; set; }

    /// <summary>Cells per row (at least 1).</summary>
    public int Columns
    {
        get => _columns;
        set => _columns = Math.Max(1, value);
    }

    /// <summary>Where the block of cells sits inside the rect.</summary>
    public TextAlign ChildAlignment { get; set; } = TextAlign.UpperLeft;

    /// <summary>Positions the children now (the layout step calls this every frame).</summary>
    public void Apply()
    {
        var children = Node.Children;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && !children[i].IsDestroyed) count++;
        if (count == 0) return;
        var cols = Math.Min(_columns, count);
        var rows = (count + _columns - 1) / _columns;
        var block = new Vector2(cols * CellSize.X + (cols - 1) * Spacing.X, rows * CellSize.Y + (rows - 1) * Spacing.Y);
        var r = Node.Rect.Rect;
        var left = (r.Width - block.X) * ChildAlignment.Horizontal();
        var top = -(r.Height - block.Y) * ChildAlignment.Vertical();
        var k = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.IsDestroyed) continue;
            int row = k / _columns, col = k % _columns;
            k++;
            var rt = c.Rect;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
            rt.SizeDelta = CellSize;
            var p = rt.Pivot;
            rt.AnchoredPosition = new Vector2(
                left + col * (CellSize.X + Spacing.X) + CellSize.X * p.X,
                top - row * (CellSize.Y + Spacing.Y) - CellSize.Y * (1f - p.Y));
        }
    }
}
