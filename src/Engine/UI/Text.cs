namespace Pelagrin.Engine.UI;

/// <summary>A text in the node's rect: size, colour, 3 × 3 alignment, wrap or shrink-to-fit.</summary>
public sealed class Text : Graphic
{
    private TextLayout? _layout;
    private (string Value, float Size, float W, float H, bool Wrap, bool Shrink, float Min, bool Bold, IFontMetrics? M) _key;

    /// <summary>Black, not a raycast target.</summary>
    public Text()
    {
        Color = Color.Black;
        RaycastTarget = false;
    }

    /// <summary>The text shown; '\n' breaks lines.</summary>
    public string Value { get; set; } = "";
    /// <summary>Size in canvas units.</summary>
    public float FontSize { get; set; } = 36f;
    /// <summary>Where the text sits in the rect.</summary>
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    /// <summary>Breaks lines to the rect's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Lowers the font size (down to <see cref="MinFontSize"/>) until the text fits its rect.</summary>
    public bool ShrinkToFit { get; set; }
    /// <summary>Lower bound for <see cref="ShrinkToFit"/>.</summary>
    public float MinFontSize { get; set; } = 10f;
    /// <summary>Bold face.</summary>
    public bool Bold { get; set; }

    /// <summary>The current lines and font size for the node's rect, measured by the host's font metrics.</summary>
    public TextLayout GetLayout()
    {
        var size = Node.Rect.Size;
        var metrics = Host?.FontMetrics ?? ApproxFontMetrics.Instance;
        var key = (Value ?? "", FontSize, size.X, size.Y, Wrap, ShrinkToFit, MinFontSize, Bold, metrics);
        if (_layout is null || key != _key)
        {
            _key = key;
            _layout = TextLayout.Build(key.Item1, FontSize, size, Wrap, ShrinkToFit, MinFontSize, Bold, metrics);
        }
        return _layout;
    }
}
