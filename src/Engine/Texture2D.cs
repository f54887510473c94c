using StbImageSharp;
using StbImageWriteSharp;

namespace Pelagrin.Engine;

/// <summary>An RGBA8 picture in memory; renderers upload it once and keep their handle in <see cref="RendererHandle"/>.</summary>
public sealed class Texture2D
{
    /// <summary>Wraps RGBA pixels (rows top to bottom).</summary>
    public Texture2D(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive");
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Rows top to bottom, 4 bytes per pixel (R, G, B, A).</summary>
    public byte[] Pixels { get; }

    /// <summary>Backend data (e.g. the GPU texture); set and owned by the renderer.</summary>
    public object? RendererHandle { get; set; }

    /// <summary>Decodes PNG/JPEG/BMP bytes; throws <see cref="InvalidDataException"/> for bad data.</summary>
    public static Texture2D FromPng(byte[] bytes)
    {
        try
        {
            var img = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(img.Width, img.Height, img.Data);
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
