/*
 * Checks that textures survive PNG encoding and decoding byte for byte, and when pixel memory can
 * be dropped. A decoded texture can restore its pixels on demand, whereas one made from an array
 * keeps that array.
 */
using System.Text;

namespace Pelagrin.Engine.Tests;

public sealed class TextureTests
{
    [Fact]
    public void Png_round_trips_and_bad_bytes_give_a_clear_error()
    {
        var pixels = Enumerable.Range(0, 3 * 2 * 4).Select(i => (byte)(i * 10)).ToArray();
        var back = Texture2D.FromPng(new Texture2D(3, 2, pixels).EncodePng());
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(pixels, back.Pixels);
        Assert.Throws<InvalidDataException>(() => Texture2D.FromPng(Encoding.ASCII.GetBytes("not a picture")));
    }

    [Fact]
    public void Only_a_decoded_picture_lets_its_pixels_go_and_gives_them_back_unchanged()
    {
        var pixels = Enumerable.Range(0, 4 * 3 * 4).Select(i => (byte)(i * 5)).ToArray();
        var made = new Texture2D(4, 3, pixels);
        // Refused, because this texture has no encoded picture to rebuild its pixels from.
        Assert.False(made.ReleasePixels());
        Assert.Same(pixels, made.Pixels);

        var decoded = Texture2D.FromPng(made.EncodePng());
        var first = decoded.Pixels;
        // Only drops the pixels; the next read of Pixels decodes them into a new array.
        Assert.True(decoded.ReleasePixels());
        Assert.NotSame(first, decoded.Pixels); // decoded again
        Assert.Equal(pixels, decoded.Pixels);
        Assert.Same(decoded.Pixels, decoded.Pixels); // and kept until let go again
    }
}
