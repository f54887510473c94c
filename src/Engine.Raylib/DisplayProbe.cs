using System.Runtime.InteropServices;

namespace Pelagrin.Engine.Raylib;

/// <summary>
/// Checks that a window can be opened before asking the native library, which crashes the process
/// (instead of failing) when it finds no display. Linux/X11 only; elsewhere a display is assumed.
/// The probe's connection stays open until it is disposed: closing the only client makes an X server
/// without -noreset (xvfb-run's) reset, and a window library connecting during that reset fails.
/// </summary>
public sealed unsafe class DisplayProbe : IDisposable
{
    private nint _display;
    private nint _close;

    private DisplayProbe(string? problem) => Problem = problem;

    /// <summary>Null when an X display answers; else what is missing, in words a player can act on.</summary>
    public string? Problem { get; }

    /// <summary>Probes the display; dispose the result once the window is open (or has failed).</summary>
    public static DisplayProbe Open()
    {
        if (!OperatingSystem.IsLinux()) return new DisplayProbe(null);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return new DisplayProbe("no X display (DISPLAY is not set); run under a desktop session, or headless with xvfb-run -a");
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return new DisplayProbe("the X11 client library is not installed (Debian: apt-get install libx11-6)");
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            return new DisplayProbe("the OpenGL library is not installed (Debian: apt-get install libgl1 libgl1-mesa-dri)");
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return new DisplayProbe("the X11 client library is unusable");
        var handle = ((delegate* unmanaged[Cdecl]<sbyte*, nint>)open)(null);
        if (handle == 0) return new DisplayProbe($"the X display '{display}' does not answer");
        var probe = new DisplayProbe(null) { _display = handle, _close = close };
        int errorBase, eventBase;
        if (NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query) &&
            ((delegate* unmanaged[Cdecl]<nint, int*, int*, int>)query)(handle, &errorBase, &eventBase) == 0)
        {
            probe.Dispose();
            return new DisplayProbe($"the X display '{display}' has no OpenGL support (GLX)");
        }
        return probe;
    }

    public void Dispose()
    {
        if (_display == 0) return;
        ((delegate* unmanaged[Cdecl]<nint, int>)_close)(_display);
        _display = 0;
    }
}
