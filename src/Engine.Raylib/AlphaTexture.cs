using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Pelagrin.Engine.Raylib;

/// <summary>
/// Coverage-only pictures (the glyph atlases) on the GPU at one byte a pixel: a one-channel texture that
/// samples as white with the coverage as alpha, exactly as the library's two-channel form of the same atlas
/// draws, in half the memory (a software renderer keeps every texture in system memory). Where the GL cannot
/// swizzle (before 3.3) or its entry point is not found, the two-channel form is uploaded instead;
/// <c>PELAGRIN_ATLAS_TWO_CHANNEL=1</c> asks for it, to compare.
/// </summary>
internal static unsafe class AlphaTexture
{
    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureSwizzleR = 0x8E42;
    private const int GlTextureSwizzleG = 0x8E43;
    private const int GlTextureSwizzleB = 0x8E44;
    private const int GlTextureSwizzleA = 0x8E45;
    private const int GlOne = 1;
    private const int GlRed = 0x1903;

    private static readonly delegate* unmanaged<int, int, int, void> TexParameteri = FindTexParameteri();

    /// <summary>Uploads <paramref name="alpha"/> (one coverage byte a pixel, rows top to bottom); the window must be open.</summary>
    public static RlTexture Upload(byte* alpha, int width, int height)
    {
        if (TexParameteri != null && Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43
            && Environment.GetEnvironmentVariable("PELAGRIN_ATLAS_TWO_CHANNEL") != "1")
        {
            var id = Rlgl.LoadTexture(alpha, width, height, PixelFormat.UncompressedGrayscale, 1);
            if (id != 0)
            {
                Rlgl.EnableTexture(id);
                TexParameteri(GlTexture2D, GlTextureSwizzleR, GlOne);
                TexParameteri(GlTexture2D, GlTextureSwizzleG, GlOne);
                TexParameteri(GlTexture2D, GlTextureSwizzleB, GlOne);
                TexParameteri(GlTexture2D, GlTextureSwizzleA, GlRed);
                Rlgl.DisableTexture();
                return new RlTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            }
        }
        return UploadTwoChannel(alpha, width, height);
    }

    // The library's own form: white and coverage, two bytes a pixel.
    private static RlTexture UploadTwoChannel(byte* alpha, int width, int height)
    {
        var pixels = width * height;
        var grayAlpha = (byte*)Rl.MemAlloc((uint)(pixels * 2));
        for (var i = 0; i < pixels; i++)
        {
            grayAlpha[2 * i] = 255;
            grayAlpha[2 * i + 1] = alpha[i];
        }
        var image = new Raylib_cs.Image { Data = grayAlpha, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Rl.LoadTextureFromImage(image);
        Rl.MemFree(grayAlpha);
        return texture;
    }

    private static delegate* unmanaged<int, int, int, void> FindTexParameteri()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out var gl) && NativeLibrary.TryGetExport(gl, "glTexParameteri", out var f)
            ? (delegate* unmanaged<int, int, int, void>)f
            : null;
    }
}
