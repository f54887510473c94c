using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Pelagrin.Engine.Raylib;

/// <summary>
/// The bundled fonts, rasterised once at a large size and drawn scaled with bilinear filtering,
/// so tweened and resized text stays smooth. A missing or broken file falls back to the built-in font.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Latin-1 plus the typographic punctuation English texts use.</summary>
    private static readonly int[] Codepoints = Enumerable.Range(32, 95)
        .Concat(Enumerable.Range(160, 96))
        .Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2713])
        .ToArray();

    private readonly Font _regular;
    private readonly Font _bold;
    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    public FontLibrary(string regularPath, string boldPath, int atlasSize, Action<string> warn)
    {
        (_regular, _ownsRegular) = Load(regularPath, atlasSize, warn);
        (_bold, _ownsBold) = File.Exists(boldPath) ? Load(boldPath, atlasSize, warn) : (_regular, false);
        if (!File.Exists(boldPath)) warn($"font '{boldPath}' is missing; bold text uses the regular font");
    }

    public Font Get(bool bold) => bold ? _bold : _regular;

    /// <summary>Width and height of one line of text at a size in canvas units.</summary>
    public Vector2 Measure(string text, float size, bool bold) =>
        text.Length == 0 ? new Vector2(0, size) : Rl.MeasureTextEx(Get(bold), text, size, 0);

    private static (Font Font, bool Owned) Load(string path, int atlasSize, Action<string> warn)
    {
        if (!File.Exists(path))
        {
            warn($"font '{path}' is missing; text uses the built-in font");
            return (Rl.GetFontDefault(), false);
        }
        var font = Rl.LoadFontEx(path, atlasSize, Codepoints, Codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == Rl.GetFontDefault().Texture.Id)
        {
            warn($"font '{path}' could not be read; text uses the built-in font");
            return (Rl.GetFontDefault(), false);
        }
        Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return (font, true);
    }

    public void Dispose()
    {
        if (_ownsBold) Rl.UnloadFont(_bold);
        if (_ownsRegular) Rl.UnloadFont(_regular);
    }
}
