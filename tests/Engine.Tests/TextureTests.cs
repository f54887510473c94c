/*
 * Checks that pixels survive encoding to PNG and decoding again, and that other bytes raise
 * InvalidDataException.
 */
using System.Text;

namespace Pelagrin.Engine.Tests;

public sealed class TextureTests
{
    [Fact]
    public void Png_round_trips_and_bad_bytes_give_a_clear_error()
    {
        // Gives 24 bytes, 0 to 230 in steps of 10, so a swapped channel or row would show.
        var pixels = Enumerable.Range(0, 3 * 2 * 4).Select(i => (byte)(i * 10)).ToArray();
        var back = Texture2D.FromPng(new Texture2D(3, 2, pixels).EncodePng());
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(pixels, back.Pixels);
        Assert.Throws<InvalidDataException>(() => Texture2D.FromPng(Encoding.ASCII.GetBytes("not a picture")));
    }
}
