using System.Numerics;
using Pelagrin.Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Pelagrin.Engine.Raylib;

/// <summary>
/// The bundled fonts, rasterised once at a large size and drawn scaled with bilinear filtering, so
/// tweened and resized text stays smooth; also the real metrics the engine wraps and shrinks text with.
/// A missing or broken font file gives one log line and the built-in font.
/// </summary>
public sealed class FontLibrary : IFontMetrics, IDisposable
{
    /// <summary>Latin-1 plus the typographic punctuation English texts use.</summary>
    private static readonly int[] Codepoints = Enumerable.Range(32, 95)
        .Concat(Enumerable.Range(160, 96))
        .Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2713])
        .ToArray();

    /// <summary>Baseline distance as a share of the font size (the size spans ascent to descent).</summary>
    public const float LineSpacing = 1.12f;

    private readonly Face _regular;
    private readonly Face _bold;

    public FontLibrary(string regularPath, string boldPath, int atlasSize, Action<string> warn)
    {
        _regular = Face.Load(regularPath, atlasSize, warn, "text");
        _bold = File.Exists(boldPath) || !File.Exists(regularPath)
            ? Face.Load(boldPath, atlasSize, warn, "bold text")
            : _regular.Borrowed();
        if (!File.Exists(boldPath) && File.Exists(regularPath))
            warn($"font '{boldPath}' is missing; bold text uses the regular font");
    }

    public Font Get(bool bold) => (bold ? _bold : _regular).Font;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) =>
        (bold ? _bold : _regular).Measure(text, fontSize);

    public float LineHeight(float fontSize) => fontSize * LineSpacing;

    public void Dispose()
    {
        _bold.Dispose();
        _regular.Dispose();
    }

    /// <summary>One loaded font with its advances by codepoint, so measuring allocates nothing.</summary>
    private sealed class Face : IDisposable
    {
        private readonly Dictionary<int, float> _advance = new();
        private readonly float _fallbackAdvance;
        private readonly float _baseSize;
        private readonly bool _owned;

        private Face(Font font, bool owned)
        {
            Font = font;
            _owned = owned;
            _baseSize = Math.Max(1, font.BaseSize);
            unsafe
            {
                for (var i = 0; i < font.GlyphCount; i++)
                {
                    var g = font.Glyphs[i];
                    _advance[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
                }
            }
            _fallbackAdvance = _advance.TryGetValue('?', out var q) ? q : _baseSize * 0.5f;
        }

        public Font Font { get; }

        public static Face Load(string path, int atlasSize, Action<string> warn, string what)
        {
            if (!File.Exists(path))
            {
                warn($"font '{path}' is missing; {what} uses the built-in font");
                return new Face(Rl.GetFontDefault(), owned: false);
            }
            var font = Rl.LoadFontEx(path, atlasSize, Codepoints, Codepoints.Length);
            if (font.GlyphCount == 0 || font.Texture.Id == Rl.GetFontDefault().Texture.Id)
            {
                warn($"font '{path}' could not be read; {what} uses the built-in font");
                return new Face(Rl.GetFontDefault(), owned: false);
            }
            Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return new Face(font, owned: true);
        }

        public Face Borrowed() => new(Font, owned: false);

        public float Measure(ReadOnlySpan<char> text, float fontSize)
        {
            var units = 0f;
            for (var i = 0; i < text.Length; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    cp = char.ConvertToUtf32(text[i], text[++i]);
                units += _advance.TryGetValue(cp, out var a) ? a : _fallbackAdvance;
            }
            return units * fontSize / _baseSize;
        }

        public void Dispose()
        {
            if (_owned) Rl.UnloadFont(Font);
        }
    }
}
