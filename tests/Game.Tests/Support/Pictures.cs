using Pelagrin.Engine;

namespace Pelagrin.Game.Tests.Support;

public static class Pictures
{
    /// <summary>A PNG of one flat colour.</summary>
    public static byte[] Png(int width, int height, byte r, byte g, byte b)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = 255;
        }
        return new Texture2D(width, height, pixels).EncodePng();
    }
}
