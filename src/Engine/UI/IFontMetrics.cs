namespace Pelagrin.Engine.UI;

/// <summary>Text measuring for wrap and shrink-to-fit; the window backend plugs in the real font.</summary>
public interface IFontMetrics
{
    /// <summary>Width in canvas units of <paramref name="text"/> on one line at <paramref name="fontSize"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Distance between baselines at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);
}
