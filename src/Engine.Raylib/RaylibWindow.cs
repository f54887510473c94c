using System.Globalization;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Pelagrin.Engine.Raylib;

/// <summary>The native window: opened resizable, closed once. Fonts, textures and sounds need it open first.</summary>
public sealed class RaylibWindow : IDisposable
{
    private bool _open;

    /// <summary>
    /// Opens the window, or throws <see cref="InvalidOperationException"/> with the reason when it cannot.
    /// The native library crashes right after some failures instead of returning; on those
    /// <paramref name="cannotOpen"/> hears the reason first and gives the exit code the process then ends with.
    /// </summary>
    public RaylibWindow(WindowPlacement placement, string title, Func<string, int> cannotOpen)
    {
        var (width, height) = (placement.Width, placement.Height);
        using (var probe = DisplayProbe.Open())
        {
            if (probe.Problem is { } problem) throw new InvalidOperationException(problem);
            using var watch = NativeLog.Watch((level, message) =>
            {
                if (level >= TraceLogLevel.Warning && FatalReport(message) is { } reason)
                    Environment.Exit(cannotOpen(reason));
            });
            Rl.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            Rl.InitWindow(width, height, title);
        }
        if (!Rl.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (no display, or no OpenGL 3.3 driver)");
        _open = true;
        Rl.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        // Esc is the game's back key, not a quit key.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetTargetFPS(60);
        Place(placement.FitTo(Monitors()));
    }

    private WindowPlacement _windowed = WindowPlacement.Centred(0, 0);

    private void Place(WindowPlacement placement)
    {
        if (placement.Width != Rl.GetScreenWidth() || placement.Height != Rl.GetScreenHeight())
            Rl.SetWindowSize(placement.Width, placement.Height);
        if (placement.HasPosition) Rl.SetWindowPosition(placement.X, placement.Y);
        if (placement.Fullscreen) ToggleFullscreen();
    }

    private static List<ScreenArea> Monitors()
    {
        var monitors = new List<ScreenArea>();
        for (var i = 0; i < Rl.GetMonitorCount(); i++)
        {
            var at = Rl.GetMonitorPosition(i);
            var (w, h) = (Rl.GetMonitorWidth(i), Rl.GetMonitorHeight(i));
            if (w > 0 && h > 0) monitors.Add(new ScreenArea((int)at.X, (int)at.Y, w, h));
        }
        return monitors;
    }

    /// <summary>True while the window covers its monitor without a frame.</summary>
    public bool Fullscreen { get; private set; }

    /// <summary>
    /// Covers the monitor without a frame, or goes back to the window as it was. Borderless rather than
    /// a display mode change: the picture is letterboxed at any size, and switching away stays instant.
    /// </summary>
    public void ToggleFullscreen()
    {
        if (!Fullscreen) _windowed = CurrentWindow();
        Rl.ToggleBorderlessWindowed();
        Fullscreen = !Fullscreen;
        if (!Fullscreen && _windowed.HasPosition)
        {
            Rl.SetWindowSize(_windowed.Width, _windowed.Height);
            Rl.SetWindowPosition(_windowed.X, _windowed.Y);
        }
    }

    private static WindowPlacement CurrentWindow()
    {
        var at = Rl.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Rl.GetScreenWidth(), Rl.GetScreenHeight(), false);
    }

    /// <summary>Where the window is now, with the size it has out of fullscreen, for the next start.</summary>
    public WindowPlacement Placement => (Fullscreen ? _windowed : CurrentWindow()) with { Fullscreen = Fullscreen };

    /// <summary>
    /// Reads the window's icon from a PNG (the title bar, the task bar and the window switcher show it),
    /// on any thread and before the window opens; null (with a warning) when it cannot be had.
    /// </summary>
    public static Image? LoadIcon(string pngFile, ILogger log)
    {
        if (!File.Exists(pngFile))
        {
            log.Warn($"window icon {pngFile} is missing");
            return null;
        }
        var image = Rl.LoadImage(pngFile);
        if (image.Width == 0)
        {
            log.Warn($"window icon {pngFile} cannot be read");
            return null;
        }
        Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    /// <summary>Gives the open window an icon read by <see cref="LoadIcon"/>, and frees the image.</summary>
    public static void SetIcon(Image icon)
    {
        Rl.SetWindowIcon(icon);
        Rl.UnloadImage(icon);
    }

    // GLFW error codes after which window creation has failed: out of memory, API, version or pixel
    // format unavailable, no platform (no display).
    private static readonly int[] FatalGlfwErrors = [0x10005, 0x10006, 0x10007, 0x10009, 0x1000E];

    /// <summary>
    /// The reason, when a line of the native log says the window cannot be had: the library goes on
    /// regardless into a null window or GL context and crashes.
    /// </summary>
    internal static string? FatalReport(string message)
    {
        const string glfwError = "GLFW: Error: ";
        if (message.StartsWith(glfwError, StringComparison.Ordinal))
        {
            var rest = message[glfwError.Length..];
            var space = rest.IndexOf(' ');
            if (space < 0 || !int.TryParse(rest[..space], NumberStyles.None, CultureInfo.InvariantCulture, out var code)) return null;
            var description = rest[space..].Trim();
            if (description.StartsWith("Description:", StringComparison.Ordinal)) description = description["Description:".Length..].Trim();
            var fatal = FatalGlfwErrors.Contains(code)
                || (code == 0x10008 && (description.Contains("Failed to create", StringComparison.Ordinal)
                                        || description.Contains("Failed to make context current", StringComparison.Ordinal)));
            return fatal ? description : null;
        }
        string[] failures =
        [
            "GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize Window", "GLFW: Failed to get primary monitor",
            "GLAD: Cannot load OpenGL extensions", "PLATFORM: Failed to initialize graphic",
        ];
        return failures.Any(f => message.StartsWith(f, StringComparison.Ordinal)) ? message : null;
    }

    // The window's figures belong to the window object, even though Raylib keeps them globally.
#pragma warning disable CA1822
    public int Width => Rl.GetScreenWidth();
    public int Height => Rl.GetScreenHeight();
    public bool CloseRequested => Rl.WindowShouldClose();

    /// <summary>Seconds the last frame took, as measured by the window's own timer.</summary>
    public float FrameTime => Rl.GetFrameTime();
#pragma warning restore CA1822

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Rl.CloseWindow();
    }
}
