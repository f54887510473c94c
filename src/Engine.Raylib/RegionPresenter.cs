using System.Runtime.InteropServices;

namespace Pelagrin.Engine.Raylib;

/// <summary>
/// Puts one region of the back buffer on the screen instead of swapping the whole window, where the
/// GL driver can (GLX with the MESA_copy_sub_buffer extension, as Mesa's drivers and its software
/// renderer offer): a scrolling strip then costs its own pixels, not the window's. Elsewhere (Wayland,
/// Windows, macOS, other drivers) <see cref="Available"/> is false and the window swaps as usual.
/// </summary>
public sealed unsafe class RegionPresenter
{
    private readonly delegate* unmanaged<IntPtr, nuint, int, int, int, int, void> _copySubBuffer;
    private readonly delegate* unmanaged<void> _flush;
    private readonly IntPtr _display;
    private readonly nuint _drawable;

    private RegionPresenter(IntPtr display, nuint drawable, IntPtr copySubBuffer, IntPtr flush)
    {
        _display = display;
        _drawable = drawable;
        _copySubBuffer = (delegate* unmanaged<IntPtr, nuint, int, int, int, int, void>)copySubBuffer;
        _flush = (delegate* unmanaged<void>)flush;
    }

    public bool Available => _copySubBuffer != null;

    /// <summary>A presenter for the GL context current on this thread; one that is not <see cref="Available"/> when there is none to be had.</summary>
    public static RegionPresenter ForCurrentContext()
    {
        var none = new RegionPresenter(IntPtr.Zero, 0, IntPtr.Zero, IntPtr.Zero);
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("PELAGRIN_PRESENT_WHOLE") == "1") return none;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return none;
        if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentContext", out var currentContext)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var currentDisplay)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var currentDrawable)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var queryExtensions)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProcAddress)
            || !NativeLibrary.TryGetExport(gl, "glFlush", out var flush))
            return none;
        // A window on EGL (Wayland) has no GLX context current.
        if (((delegate* unmanaged<IntPtr>)currentContext)() == IntPtr.Zero) return none;
        var display = ((delegate* unmanaged<IntPtr>)currentDisplay)();
        var drawable = ((delegate* unmanaged<nuint>)currentDrawable)();
        if (display == IntPtr.Zero || drawable == 0) return none;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen))
            return none;
        var screen = ((delegate* unmanaged<IntPtr, int>)defaultScreen)(display);
        var extensions = Marshal.PtrToStringAnsi(((delegate* unmanaged<IntPtr, int, IntPtr>)queryExtensions)(display, screen)) ?? "";
        if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return none;
        var name = Marshal.StringToHGlobalAnsi("glXCopySubBufferMESA");
        try
        {
            var copy = ((delegate* unmanaged<IntPtr, IntPtr>)getProcAddress)(name);
            return copy == IntPtr.Zero ? none : new RegionPresenter(display, drawable, copy, flush);
        }
        finally
        {
            Marshal.FreeHGlobal(name);
        }
    }

    /// <summary>Shows the back buffer's pixels in the window rectangle (y-down) on the screen; the rest of the window keeps what it shows.</summary>
    public void Present(int x, int y, int width, int height, int windowHeight)
    {
        if (!Available) throw new InvalidOperationException("no region presentation here");
        _flush();
        // GL counts rows from the bottom.
        _copySubBuffer(_display, _drawable, x, windowHeight - y - height, width, height);
    }
}
