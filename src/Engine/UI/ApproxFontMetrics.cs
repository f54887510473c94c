namespace Pelagrin.Engine.UI;

/// <summary>Font-free estimate of text widths (typical sans-serif proportions), for headless runs.</summary>
public sealed class ApproxFontMetrics : IFontMetrics
{
    /// <summary>The shared instance.</summary>
    public static readonly ApproxFontMetrics Instance = new();

    /// <inheritdoc />
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var em = 0f;
        foreach (var c in text) em += Advance(c);
        return em * fontSize * (bold ? 1.06f : 1f);
    }

    /// <inheritdoc />
    public float LineHeight(float fontSize) => fontSize * 1.2f;

    private static float Advance(char c) => c switch
    {
        ' ' or 'i' or 'l' or 'j' or '.' or ',' or '\'' or '!' or '|' or ':' or ';' => 0.28f,
        'm' or 'w' or 'M' or 'W' or '@' => 0.85f,
        >= 'A' and <= 'Z' => 0.66f,
        >= '0' and <= '9' => 0.56f,
        >= '\u2E80' => 1f, // CJK and full-width forms
        _ => 0.52f,
    };
}
