using System.Runtime.InteropServices;

namespace Pelagrin.Engine.Raylib;

/// <summary>
/// Checks that a window can be opened before asking the native library, which crashes the process
/// (instead of failing) when it finds no display. Linux/X11 only; elsewhere a display is assumed.
/// </summary>
public static unsafe class DisplayProbe
{
    /// <summary>Null when an X display answers; else what is missing, in words a player can act on.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no X display (DISPLAY is not set); run under a desktop session, or headless with xvfb-run -a";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "the X11 client library is not installed (Debian: apt-get install libx11-6)";
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            return "the OpenGL library is not installed (Debian: apt-get install libgl1 libgl1-mesa-dri)";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return "the X11 client library is unusable";
        var handle = ((delegate* unmanaged[Cdecl]<sbyte*, nint>)open)(null);
        if (handle == 0) return $"the X display '{display}' does not answer";
        try
        {
            int errorBase, eventBase;
            if (NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query) &&
                ((delegate* unmanaged[Cdecl]<nint, int*, int*, int>)query)(handle, &errorBase, &eventBase) == 0)
                return $"the X display '{display}' has no OpenGL support (GLX)";
            return null;
        }
        finally
        {
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(handle);
        }
    }
}
