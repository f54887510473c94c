using Pelagrin.Engine.UI;

namespace Pelagrin.Engine.Tests;

/// <summary>Every character is half the font size wide; lines are the font size high.</summary>
internal sealed class FixedMetrics : IFontMetrics
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize / 2;
    public float LineHeight(float fontSize) => fontSize;
}
