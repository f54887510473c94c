using System.Diagnostics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

// A bare Raylib-cs window the size of the game's: draws a 1080 × 1920 canvas once, then re-presents it
// scaled every frame until SIGTERM or the frame count. Prints "first frame after N ms" like the game.
var frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : int.MaxValue;
var stop = false;
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop = true; });

Rl.SetTraceLogLevel(TraceLogLevel.Warning);
Rl.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Rl.InitWindow(540, 960, "bare");
Rl.SetTargetFPS(60);
var canvas = Rl.LoadRenderTexture(1080, 1920);
Rl.SetTextureFilter(canvas.Texture, TextureFilter.Bilinear);
Rl.BeginTextureMode(canvas);
Rl.ClearBackground(new Color(22, 28, 48, 255));
Rl.DrawRectangle(90, 300, 900, 1200, new Color(60, 90, 160, 255));
Rl.DrawText("bare", 200, 800, 120, Color.White);
Rl.EndTextureMode();

for (var frame = 0; frame < frames && !stop && !Rl.WindowShouldClose(); frame++)
{
    Rl.BeginDrawing();
    Rl.ClearBackground(new Color(12, 14, 24, 255));
    var scale = MathF.Min(Rl.GetScreenWidth() / 1080f, Rl.GetScreenHeight() / 1920f);
    var (w, h) = (1080 * scale, 1920 * scale);
    Rl.DrawTexturePro(canvas.Texture, new Rectangle(0, 0, 1080, -1920),
        new Rectangle((Rl.GetScreenWidth() - w) / 2, (Rl.GetScreenHeight() - h) / 2, w, h), System.Numerics.Vector2.Zero, 0f, Color.White);
    Rl.EndDrawing();
    if (frame == 0)
        Console.WriteLine($"first frame after {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms");
}
Rl.UnloadRenderTexture(canvas);
Rl.CloseWindow();
