namespace Pelagrin.Engine.UI;

/// <summary>Fractions for a <see cref="TextAlign"/>: horizontal 0 left .. 1 right, vertical 0 top .. 1 bottom.</summary>
public static class TextAlignExtensions
{
    public static float Horizontal(this TextAlign a) => ((int)a % 3) * 0.5f;

    public static float Vertical(this TextAlign a) => ((int)a / 3) * 0.5f;
}
