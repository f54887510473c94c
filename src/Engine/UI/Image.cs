using System.Numerics;

namespace Pelagrin.Engine.UI;

/// <summary>A coloured shape or texture in the node's rect, with optional gradient and partial fill.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>Optional picture drawn in the shape, tinted by the colour.</summary>
    public Texture2D? Texture { get; set; }
    /// <summary>The outline of what is drawn.</summary>
    public ImageShape Shape { get; set; } = ImageShape.Rect;

    /// <summary>Corner radius in canvas units for <see cref="ImageShape.RoundedRect"/>.</summary>
    public float CornerRadius { get; set; } = 16f;

    /// <summary>Optional vertical gradient; both set means top-to-bottom instead of <see cref="Graphic.Color"/> (alpha still from Color).</summary>
    public Color? GradientTop { get; set; }
    /// <summary>Bottom colour of the optional gradient.</summary>
    public Color? GradientBottom { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>0..1 share shown for <see cref="FillMethod"/> other than None.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Nine-slice borders in texture pixels: left, bottom, right, top.</summary>
    public Vector4 SliceBorder { get; set; }

    /// <summary>Outline width in canvas units; 0 draws a filled shape.</summary>
    public float Outline { get; set; }

    /// <summary>Both gradient colours are set.</summary>
    public bool HasGradient => GradientTop.HasValue && GradientBottom.HasValue;

    /// <inheritdoc />
    public override bool IsRaycastHit(Vector2 canvasPoint)
    {
        if (Shape != ImageShape.Circle) return base.IsRaycastHit(canvasPoint);
        var r = Node.Rect.Rect;
        var p = Node.Rect.WorldToLocal(canvasPoint);
        if (r.Width <= 0 || r.Height <= 0 || float.IsNaN(p.X)) return false;
        var d = (p - r.Center) / (r.Size * 0.5f);
        return d.LengthSquared() <= 1f;
    }
}
