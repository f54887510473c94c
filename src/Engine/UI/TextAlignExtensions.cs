namespace Pelagrin.Engine.UI;

/// <summary>Fractions for a <see cref="TextAlign"/>: horizontal 0 left .. 1 right, vertical 0 top .. 1 bottom.</summary>
public static class TextAlignExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAlign a) => ((int)a % 3) * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom.</summary>
    public static float Vertical(this TextAlign a) => ((int)a / 3) * 0.5f;
}
