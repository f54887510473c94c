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
        : this(Rasterise(regularPath, boldPath, atlasSize), warn)
    {
    }

    /// <summary>Uploads fonts rasterised beforehand (see <see cref="Rasterise"/>); needs the window open.</summary>
    public FontLibrary(RasterisedFonts fonts, Action<string> warn)
    {
        _regular = Face.Load(fonts.Regular, warn, "text");
        _bold = fonts.Bold is { } bold ? Face.Load(bold, warn, "bold text") : _regular.Borrowed();
        if (fonts.Bold == null)
            warn($"font '{fonts.BoldPath}' is missing; bold text uses the regular font");
    }

    /// <summary>
    /// Reads and rasterises both fonts into atlas images: CPU work only, safe on any thread and before the
    /// window opens, so start-up can do it while the window is being made.
    /// </summary>
    public static RasterisedFonts Rasterise(string regularPath, string boldPath, int atlasSize)
    {
        var regular = Atlas.Rasterise(regularPath, atlasSize);
        // A missing bold face borrows the regular one (unless that is missing too: then both say so).
        var bold = File.Exists(boldPath) || !File.Exists(regularPath) ? Atlas.Rasterise(boldPath, atlasSize) : null;
        return new RasterisedFonts(regular, bold, boldPath);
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

        public static Face Load(Atlas atlas, Action<string> warn, string what)
        {
            if (atlas.Problem is { } problem)
            {
                warn($"font '{atlas.Path}' {problem}; {what} uses the built-in font");
                return new Face(Rl.GetFontDefault(), owned: false);
            }
            var font = atlas.Upload();
            if (font.Texture.Id == 0)
            {
                Rl.UnloadFont(font);
                warn($"font '{atlas.Path}' could not be uploaded; {what} uses the built-in font");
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

    /// <summary>One font's glyphs and atlas image, rasterised but not yet on the GPU (or why it could not be).</summary>
    public sealed unsafe class Atlas
    {
        // Glyphs sit this many pixels apart in the atlas, as the library's own loader places them.
        private const int Padding = 4;

        private GlyphInfo* _glyphs;
        private Rectangle* _recs;
        private Raylib_cs.Image _image;
        private readonly int _size;

        private Atlas(string path, int size, string? problem)
        {
            Path = path;
            _size = size;
            Problem = problem;
        }

        public string Path { get; }
        public string? Problem { get; }

        public static Atlas Rasterise(string path, int size)
        {
            if (!File.Exists(path)) return new Atlas(path, size, "is missing");
            byte[] data;
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return new Atlas(path, size, $"could not be read ({ex.Message})");
            }
            var atlas = new Atlas(path, size, null);
            fixed (byte* bytes = data)
            fixed (int* codepoints = Codepoints)
                atlas._glyphs = Rl.LoadFontData(bytes, data.Length, size, codepoints, Codepoints.Length, FontType.Default);
            if (atlas._glyphs == null) return new Atlas(path, size, "could not be read");
            Rectangle* recs = null;
            atlas._image = Rl.GenImageFontAtlas(atlas._glyphs, &recs, Codepoints.Length, size, Padding, 0);
            atlas._recs = recs;
            return atlas;
        }

        // The window must be open: the atlas becomes a texture, the glyph tables move into the font.
        internal Font Upload()
        {
            var font = new Font
            {
                BaseSize = _size,
                GlyphCount = Codepoints.Length,
                GlyphPadding = Padding,
                Texture = Rl.LoadTextureFromImage(_image),
                Recs = _recs,
                Glyphs = _glyphs,
            };
            Rl.UnloadImage(_image);
            _glyphs = null;
            _recs = null;
            _image = default;
            return font;
        }
    }
}

/// <summary>Both faces rasterised by <see cref="FontLibrary.Rasterise"/>; <see cref="Bold"/> null: bold borrows the regular face.</summary>
public sealed record RasterisedFonts(FontLibrary.Atlas Regular, FontLibrary.Atlas? Bold, string BoldPath);
