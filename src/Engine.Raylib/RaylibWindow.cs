using System.Globalization;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Pelagrin.Engine.Raylib;

/// <summary>The native window: opened resizable, closed once. Fonts, textures and sounds need it open first.</summary>
public sealed class RaylibWindow : IDisposable
{
    private bool _open;

    /// <summary>The smallest window: the canvas at 0.375 of its size, where 32-unit text is still 12 pixels.</summary>
    public const int MinWidth = 405;
    public const int MinHeight = 720;

    /// <summary>
    /// Opens the window, or throws <see cref="InvalidOperationException"/> with the reason when it cannot.
    /// The native library crashes right after some failures instead of returning; on those
    /// <paramref name="cannotOpen"/> hears the reason first and gives the exit code the process then ends with.
    /// </summary>
    public RaylibWindow(int width, int height, string title, Func<string, int> cannotOpen)
    {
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
        Rl.SetWindowMinSize(MinWidth, MinHeight);
        // Esc is the game's back key, not a quit key.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetTargetFPS(60);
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
