using Raylib_cs;
using EngineTexture = Pelagrin.Engine.Texture2D;
using Rl = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Pelagrin.Engine.Raylib;

/// <summary>
/// GPU copies of engine textures, uploaded on first draw. A texture not drawn for a while is unloaded
/// (and uploaded again if it comes back), so downloaded pictures cannot pile up in video memory.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int EvictAfterFrames = 600;

    /// <summary>
    /// Keys compare by identity: two textures with equal pixels get separate uploads.
    /// </summary>
    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _stale = new();
    private readonly ILogger _log;
    private long _frame;

    public TextureCache(ILogger log) => _log = log;

    public int Count => _entries.Count;

    public RlTexture? Get(EngineTexture texture)
    {
        if (_entries.TryGetValue(texture, out var entry))
        {
            entry.LastUsed = _frame;
            return entry.Texture;
        }
        var uploaded = Upload(texture);
        // A failed upload is stored as null too, so its warning is not repeated each frame; it is
        // retried only after eviction.
        _entries[texture] = new Entry { Texture = uploaded, LastUsed = _frame };
        return uploaded;
    }

    /// <summary>Called once per frame after drawing; drops textures unused for about ten seconds.</summary>
    public void EndFrame()
    {
        _frame++;
        // Sweeps run every 120 frames, so an entry last used at frame 0 survives the sweep at 600
        // (600 is not above 600) and goes at 720.
        if (_frame % 120 != 0) return;
        foreach (var (key, entry) in _entries)
            if (_frame - entry.LastUsed > EvictAfterFrames) _stale.Add(key);
        foreach (var key in _stale)
        {
            if (_entries.Remove(key, out var entry) && entry.Texture is { } t) Rl.UnloadTexture(t);
        }
        _stale.Clear();
    }

    private RlTexture? Upload(EngineTexture texture)
    {
        var pixels = texture.Pixels;
        if (texture.Width <= 0 || texture.Height <= 0 || pixels.Length < texture.Width * texture.Height * 4)
        {
            _log.Warn($"texture {texture.Width}x{texture.Height} has no usable pixels; not drawn");
            return null;
        }
        unsafe
        {
            fixed (byte* data = pixels)
            {
                var image = new Raylib_cs.Image
                {
                    Data = data,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                var uploaded = Rl.LoadTextureFromImage(image);
                if (uploaded.Id == 0)
                {
                    _log.Warn($"texture {texture.Width}x{texture.Height} could not be uploaded; not drawn");
                    return null;
                }
                Rl.SetTextureFilter(uploaded, TextureFilter.Bilinear);
                // The driver has its copy now; a decoded picture is decoded again should it come back after eviction.
                texture.ReleasePixels();
                return uploaded;
            }
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            if (entry.Texture is { } t) Rl.UnloadTexture(t);
        _entries.Clear();
    }

    private sealed class Entry
    {
        public RlTexture? Texture;
        public long LastUsed;
    }
}
