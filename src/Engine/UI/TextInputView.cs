/*
 * Scrolls a single-line input by cutting its display string to the slice that fits around the
 * caret, then places the caret and selection bars over it. Refresh picks the slice and stores its
 * bounds and left edge; IndexAt reads them back to turn a pointer position into a caret index, so
 * it depends on an earlier Refresh. Indices refer to the full display string, not the slice.
 */
using System.Numerics;

namespace Pelagrin.Engine.UI;

/// <summary>
/// What a text input shows: the part of its text that fits around the caret (single line, no clipping
/// needed), a caret bar and a selection highlight as child nodes of its text, placed with the font metrics.
/// </summary>
internal sealed class TextInputView
{
    private static readonly Color SelectionColor = new(0.25f, 0.5f, 1f, 0.35f);
    private int _scroll, _end;
    private float _startX;
    private Image? _caret, _selection;

    public int ScrollStart => _scroll;

    public void Refresh(TextInput input, Text text, IFontMetrics m)
    {
        // Widths below are measured on one line at FontSize, so wrapping or shrinking would put
        // the bars out of step with the glyphs.
        text.Wrap = false;
        text.ShrinkToFit = false;
        var full = input.DisplayText;
        var size = text.FontSize;
        var bold = text.Bold;
        var r = text.Node.Rect.Rect;
        float W(int a, int b) => b <= a ? 0f : m.MeasureWidth(full.AsSpan(a, b - a), size, bold);

        var caret = Math.Clamp(input.CaretPosition, 0, full.Length);
        // Scrolls right until the caret fits, then back left while the whole tail still fits, so
        // deleting leaves no gap. With 10-unit characters, width 50 and the caret at the end of 8,
        // the scroll is 3.
        _scroll = Math.Clamp(_scroll, 0, caret);
        while (_scroll < caret && W(_scroll, caret) > r.Width) _scroll++;
        while (_scroll > 0 && W(_scroll - 1, full.Length) <= r.Width) _scroll--;
        var end = full.Length;
        while (end > caret && W(_scroll, end) > r.Width) end--;
        text.Value = full[_scroll..end];

        var lineH = m.LineHeight(size);
        // Alignment shares out the spare width: 0, half or all of it goes on the left.
        var startX = r.XMin + (r.Width - W(_scroll, end)) * text.Alignment.Horizontal();
        _startX = startX;
        _end = end;
        var centreY = r.YMax - (r.Height - lineH) * text.Alignment.Vertical() - lineH / 2f;

        var showCaret = input.CaretVisible && !input.HasSelection;
        // Once made, the bar is still visited when not shown, so that it gets hidden.
        if (showCaret || _caret != null)
        {
            _caret ??= Make(text.Node, "Caret");
            _caret.Node.SetActive(showCaret);
            _caret.Color = text.Color;
            Place(_caret.Node, r, new Vector2(startX + W(_scroll, caret), centreY), new Vector2(MathF.Max(2f, size * 0.07f), lineH * 0.9f));
        }

        var showSelection = input.IsFocused && input.HasSelection;
        if (showSelection || _selection != null)
        {
            _selection ??= Make(text.Node, "Selection");
            _selection.Node.SetActive(showSelection);
            _selection.Color = SelectionColor;
            // Clamped to the visible slice: selection 0..5 with slice 3..8 highlights 3..5.
            var a = Math.Clamp(input.SelectionStart, _scroll, end);
            var b = Math.Clamp(input.SelectionEnd, _scroll, end);
            var x0 = startX + W(_scroll, a);
            var x1 = startX + W(_scroll, b);
            Place(_selection.Node, r, new Vector2((x0 + x1) / 2f, centreY), new Vector2(x1 - x0, lineH));
        }
    }

    /// <summary>The caret index nearest to <paramref name="localX"/> (in the text node's space), as last shown.</summary>
    public int IndexAt(TextInput input, Text text, IFontMetrics m, float localX)
    {
        var full = input.DisplayText;
        var end = Math.Min(_end, full.Length);
        var best = Math.Min(_scroll, end);
        var bestDist = float.MaxValue;
        for (var i = Math.Min(_scroll, end); i <= end; i++)
        {
            var x = _startX + m.MeasureWidth(full.AsSpan(_scroll, i - _scroll), text.FontSize, text.Bold);
            var d = MathF.Abs(x - localX);
            // Strict comparison keeps the lower index on a tie.
            if (d < bestDist)
            {
                best = i;
                bestDist = d;
            }
        }
        return best;
    }

    private static Image Make(Node parent, string name)
    {
        var node = parent.AddChild(name);
        node.Rect.SetAnchor(new Vector2(0.5f));
        var image = node.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }

    // Anchors sit at the parent's centre, so the anchored position is the offset from it.
    private static void Place(Node node, RectF parent, Vector2 centre, Vector2 size)
    {
        node.Rect.AnchoredPosition = centre - parent.Center;
        node.Rect.SizeDelta = size;
    }
}
