namespace Pelagrin.Engine;

/// <summary>The theme's font faces: its own, and one drawn for legibility (letters that are hard to mistake).</summary>
public enum FontFace
{
    Standard,
    Legible,
}
