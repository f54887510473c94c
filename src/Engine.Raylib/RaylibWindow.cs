using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Pelagrin.Engine.Raylib;

/// <summary>The native window: opened resizable, closed once. Fonts, textures and sounds need it open first.</summary>
public sealed class RaylibWindow : IDisposable
{
    private bool _open;

    public RaylibWindow(int width, int height, string title)
    {
        if (DisplayProbe.Problem() is { } problem) throw new InvalidOperationException(problem);
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Rl.InitWindow(width, height, title);
        if (!Rl.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (no display, or no OpenGL 3.3 driver)");
        _open = true;
        Rl.SetWindowMinSize(270, 480);
        // Esc is the game's back key, not a quit key.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetTargetFPS(60);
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
