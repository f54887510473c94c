using System.Numerics;
using Pelagrin.Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Pelagrin.Engine.Raylib;

/// <summary>
/// The bundled fonts, rasterised at the size the window draws them (the theme's atlas size is the size for
/// a full-resolution canvas; a half-size window gets atlases of a bit over half that, a quarter of the
/// memory) and drawn scaled with bilinear filtering, so tweened and resized text stays smooth. A window
/// grown past what the atlases serve gets larger ones once. Also the real metrics the engine wraps and
/// shrinks text with, kept from the first load so layouts never shift. A missing or broken font file
/// gives one log line and the built-in font.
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

    // Headroom over the largest size a window pixel needs, so a slightly larger window still minifies.
    private const float Headroom = 1.25f;
    private const int MinAtlasSize = 32;

    private readonly Face _regular;
    private readonly Face? _bold;
    private readonly RasterisedFonts _source;
    private readonly Action<string> _warn;

    public FontLibrary(string regularPath, string boldPath, int atlasSize, Action<string> warn)
        : this(Rasterise(regularPath, boldPath, atlasSize, 1f), warn)
    {
    }

    /// <summary>Uploads fonts rasterised beforehand (see <see cref="Rasterise"/>); needs the window open.</summary>
    public FontLibrary(RasterisedFonts fonts, Action<string> warn)
        : this(fonts, warn, upload: true)
    {
    }

    private FontLibrary(RasterisedFonts fonts, Action<string> warn, bool upload)
    {
        _source = fonts;
        _warn = warn;
        AtlasSize = fonts.Regular.Size;
        _regular = Face.Prepare(fonts.Regular, warn, "text");
        _bold = fonts.Bold is { } bold ? Face.Prepare(bold, warn, "bold text") : null;
        if (fonts.Bold == null)
            warn($"font '{fonts.BoldPath}' is missing; bold text uses the regular font");
        if (upload) Upload();
    }

    /// <summary>
    /// Fonts rasterised beforehand that measure text at once, on any thread and before the window opens
    /// (unless a face fell back to the built-in font, see <see cref="CanMeasure"/>); <see cref="Upload"/>
    /// puts them on the GPU once the window is open, before they draw.
    /// </summary>
    public static FontLibrary Prepare(RasterisedFonts fonts, Action<string> warn) => new(fonts, warn, upload: false);

    /// <summary>False while a face that fell back to the built-in font waits for the window to know its measures.</summary>
    public bool CanMeasure => _regular.CanMeasure && (_bold?.CanMeasure ?? true);

    /// <summary>Puts the glyph atlases on the GPU (the window must be open); a second call does nothing.</summary>
    public void Upload()
    {
        _regular.Upload(_warn, "text");
        _bold?.Upload(_warn, "bold text");
    }

    /// <summary>Pixel size the glyphs are rasterised at now.</summary>
    public int AtlasSize { get; private set; }

    /// <summary>The atlas size that serves a canvas drawn at <paramref name="canvasScale"/> window pixels per unit.</summary>
    public static int AtlasSizeFor(int fullSize, float canvasScale) =>
        Math.Clamp((int)MathF.Ceiling(fullSize * canvasScale * Headroom / 8f) * 8, Math.Min(MinAtlasSize, fullSize), fullSize);

    /// <summary>
    /// Reads and rasterises both fonts into atlas images for a canvas drawn at <paramref name="canvasScale"/>:
    /// CPU work only, safe on any thread and before the window opens, so start-up can do it while the
    /// window is being made. <paramref name="fullSize"/> is the atlas size for a canvas scale of 1.
    /// </summary>
    public static RasterisedFonts Rasterise(string regularPath, string boldPath, int fullSize, float canvasScale)
    {
        var size = AtlasSizeFor(fullSize, canvasScale);
        var regular = Atlas.Rasterise(regularPath, size);
        // A missing bold face borrows the regular one (unless that is missing too: then both say so).
        var bold = File.Exists(boldPath) || !File.Exists(regularPath) ? Atlas.Rasterise(boldPath, size) : null;
        return new RasterisedFonts(regular, bold, boldPath, fullSize);
    }

    /// <summary>Rasterises larger atlases when the canvas is drawn bigger than the current ones serve (a grown window); a cheap check otherwise.</summary>
    public void FitScale(float canvasScale)
    {
        // Only once glyphs would be magnified, and then with headroom, so dragging a window edge reloads rarely.
        if (_source.FullSize * canvasScale <= AtlasSize || AtlasSize >= _source.FullSize) return;
        var size = AtlasSizeFor(_source.FullSize, canvasScale);
        AtlasSize = size;
        _regular.Replace(Atlas.Rasterise(_source.Regular.Path, size), _warn);
        if (_bold != null && _source.Bold is { } bold) _bold.Replace(Atlas.Rasterise(bold.Path, size), _warn);
    }

    public Font Get(bool bold) => (bold ? _bold ?? _regular : _regular).Font;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) =>
        (bold ? _bold ?? _regular : _regular).Measure(text, fontSize);

    public float LineHeight(float fontSize) => fontSize * LineSpacing;

    public void Dispose()
    {
        _bold?.Dispose();
        _regular.Dispose();
    }

    /// <summary>One font with its advances by codepoint, so measuring allocates nothing; measured from its atlas before it is uploaded.</summary>
    private sealed class Face : IDisposable
    {
        private readonly Dictionary<int, float> _advance = new();
        private float _fallbackAdvance;
        private float _baseSize = 1f;
        private Atlas? _pending;
        private bool _uploaded;
        private bool _owned;
        private Font _font;

        public bool CanMeasure => _advance.Count > 0;

        public Font Font => _uploaded ? _font : throw new InvalidOperationException("the fonts are not uploaded yet");

        // A face whose atlas is broken waits for the window's built-in font, for drawing and measuring.
        public static Face Prepare(Atlas atlas, Action<string> warn, string what)
        {
            var face = new Face();
            if (atlas.Problem is { } problem)
            {
                warn($"font '{atlas.Path}' {problem}; {what} uses the built-in font");
                return face;
            }
            unsafe
            {
                face.Measure(atlas.Glyphs, atlas.Recs, Atlas.GlyphCount, atlas.Size);
            }
            face._pending = atlas;
            return face;
        }

        public void Upload(Action<string> warn, string what)
        {
            if (_uploaded) return;
            _uploaded = true;
            if (_pending is { } atlas && UploadAtlas(atlas, warn, what) is { } font)
            {
                _font = font;
                _owned = true;
            }
            else
            {
                _font = Rl.GetFontDefault();
                // Measures follow the font that draws (unless the atlas measured already and only its upload failed).
                if (!CanMeasure)
                    unsafe
                    {
                        Measure(_font.Glyphs, _font.Recs, _font.GlyphCount, _font.BaseSize);
                    }
            }
            _pending = null;
        }

        private unsafe void Measure(GlyphInfo* glyphs, Rectangle* recs, int count, int baseSize)
        {
            _baseSize = Math.Max(1, baseSize);
            for (var i = 0; i < count; i++)
            {
                var g = glyphs[i];
                _advance[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : recs[i].Width + g.OffsetX;
            }
            _fallbackAdvance = _advance.TryGetValue('?', out var q) ? q : _baseSize * 0.5f;
        }

        // New glyph images for drawing; the measuring table stays as first loaded. A face on the built-in
        // font stays there.
        public void Replace(Atlas atlas, Action<string> warn)
        {
            if (!_owned || UploadAtlas(atlas, warn, "text") is not { } font) return;
            Rl.UnloadFont(_font);
            _font = font;
        }

        private static Font? UploadAtlas(Atlas atlas, Action<string> warn, string what)
        {
            if (atlas.Problem is { } problem)
            {
                warn($"font '{atlas.Path}' {problem}; {what} uses the built-in font");
                return null;
            }
            var font = atlas.Upload();
            if (font.Texture.Id == 0)
            {
                Rl.UnloadFont(font);
                warn($"font '{atlas.Path}' could not be uploaded; {what} uses the built-in font");
                return null;
            }
            Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }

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
            if (_owned) Rl.UnloadFont(_font);
            _owned = false;
            _pending?.Release();
            _pending = null;
        }
    }

    /// <summary>One font's glyphs and atlas image, rasterised but not yet on the GPU (or why it could not be).</summary>
    public sealed unsafe class Atlas
    {
        private const long MaxFontBytes = 64L << 20;

        // Glyphs sit this many pixels apart in the atlas, as the library's own loader places them.
        private const int Padding = 4;

        private GlyphInfo* _glyphs;
        private Rectangle* _recs;
        // The atlas as one coverage byte a pixel, until it is uploaded.
        private byte* _alpha;
        private int _width;
        private int _height;
        private readonly int _size;

        private Atlas(string path, int size, string? problem)
        {
            Path = path;
            _size = size;
            Problem = problem;
        }

        public string Path { get; }
        public int Size => _size;
        public string? Problem { get; }
        internal GlyphInfo* Glyphs => _glyphs;
        internal Rectangle* Recs => _recs;
        internal static int GlyphCount => Codepoints.Length;

        // Frees what a never-uploaded atlas holds.
        internal void Release()
        {
            if (_glyphs == null) return;
            Rl.MemFree(_glyphs);
            Rl.MemFree(_recs);
            Rl.MemFree(_alpha);
            _glyphs = null;
            _recs = null;
            _alpha = null;
        }

        public static Atlas Rasterise(string path, int size)
        {
            if (!File.Exists(path)) return new Atlas(path, size, "is missing");
            if (RegularFile.TryRead(path, MaxFontBytes, out var unread) is not { } data)
                return new Atlas(path, size, $"could not be read ({unread})");
            // The native loader trusts the file; a damaged one would end the process there.
            if (FontFileCheck.Problem(data, Codepoints) is { } damage)
                return new Atlas(path, size, damage);
            var atlas = new Atlas(path, size, null);
            fixed (byte* bytes = data)
            fixed (int* codepoints = Codepoints)
                atlas._glyphs = Rl.LoadFontData(bytes, data.Length, size, codepoints, Codepoints.Length, FontType.Default);
            if (atlas._glyphs == null) return new Atlas(path, size, "could not be read");
            Rectangle* recs = null;
            var image = Rl.GenImageFontAtlas(atlas._glyphs, &recs, Codepoints.Length, size, Padding, 0);
            atlas._recs = recs;
            // Each glyph's own bitmap is only read by drawing text into an image, which the game never does;
            // the atlas is what the window draws from. Unloading the font later frees an emptied one safely.
            for (var i = 0; i < Codepoints.Length; i++)
            {
                Rl.UnloadImage(atlas._glyphs[i].Image);
                atlas._glyphs[i].Image = default;
            }
            if (image.Data == null || image.Format != PixelFormat.UncompressedGrayAlpha)
            {
                Rl.UnloadImage(image);
                atlas.Release();
                return new Atlas(path, size, "could not be rasterised");
            }
            // The library's atlas is white with the coverage as alpha, two bytes a pixel: the coverage is all it says.
            var pixels = image.Width * image.Height;
            atlas._alpha = (byte*)Rl.MemAlloc((uint)pixels);
            var grayAlpha = (byte*)image.Data;
            for (var i = 0; i < pixels; i++) atlas._alpha[i] = grayAlpha[2 * i + 1];
            atlas._width = image.Width;
            atlas._height = image.Height;
            Rl.UnloadImage(image);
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
                Texture = AlphaTexture.Upload(_alpha, _width, _height),
                Recs = _recs,
                Glyphs = _glyphs,
            };
            Rl.MemFree(_alpha);
            _glyphs = null;
            _recs = null;
            _alpha = null;
            return font;
        }
    }
}

/// <summary>Both faces rasterised by <see cref="FontLibrary.Rasterise"/>; <see cref="Bold"/> null: bold borrows the regular face.</summary>
public sealed record RasterisedFonts(FontLibrary.Atlas Regular, FontLibrary.Atlas? Bold, string BoldPath, int FullSize);
