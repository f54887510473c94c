using StbImageSharp;
using StbImageWriteSharp;

namespace Pelagrin.Engine;

/// <summary>An RGBA8 picture in memory; renderers upload it once and keep their handle in <see cref="RendererHandle"/>.</summary>
public sealed class Texture2D
{
    private byte[]? _pixels;
    // The file a decoded picture came from, to decode again once its pixels were let go.
    private readonly byte[]? _encoded;

    /// <summary>Wraps RGBA pixels (rows top to bottom).</summary>
    public Texture2D(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive");
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        _pixels = rgba;
    }

    private Texture2D(int width, int height, byte[] rgba, byte[] encoded) : this(width, height, rgba) => _encoded = encoded;

    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Rows top to bottom, 4 bytes per pixel (R, G, B, A); decoded again if they were let go.</summary>
    public byte[] Pixels => _pixels ?? (_pixels = Decode(_encoded!).Data);

    /// <summary>
    /// Lets go of the pixels of a picture decoded from file bytes, which can be decoded again when asked for
    /// (a renderer that keeps its own copy calls this after uploading: a banner is half a megabyte twice
    /// over otherwise). False, keeping them, for pixels made in memory.
    /// </summary>
    public bool ReleasePixels()
    {
        if (_encoded == null) return false;
        _pixels = null;
        return true;
    }

    /// <summary>Backend data (e.g. the GPU texture); set and owned by the renderer.</summary>
    public object? RendererHandle { get; set; }

    /// <summary>Decodes PNG/JPEG/BMP bytes; throws <see cref="InvalidDataException"/> for bad data.</summary>
    public static Texture2D FromPng(byte[] bytes)
    {
        var img = Decode(bytes);
        return new Texture2D(img.Width, img.Height, img.Data, bytes);
    }

    private static ImageResult Decode(byte[] bytes)
    {
        try
        {
            return ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            throw new InvalidDataException($"Not a decodable picture: {ex.Message}", ex);
        }
    }

    /// <summary>Decodes a picture file.</summary>
    public static Texture2D FromFile(string path) => FromPng(File.ReadAllBytes(path));

    /// <summary>The pixels as PNG bytes.</summary>
    public byte[] EncodePng()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
