using System.Diagnostics;
using System.Globalization;
using Pelagrin.Engine;
using Pelagrin.Engine.Input;
using Pelagrin.Engine.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Pelagrin.Bench;

/// <summary>
/// The engine-frame scene (500 nodes, 50 running tweens, a pointer sweeping over it) drawn by the real
/// renderer into a 540 × 960 window under Xvfb's software GL: a whole frame from input to present, then a
/// frame in which nothing changes (the renderer presents nothing). The window runs in a child process on
/// the benchmark's own screen. Args: [frames, default 3000].
/// </summary>
public sealed class RenderFrameBench : IBenchmark
{
    public string Name => "render-frame";

    /// <summary>The first argument that makes this program the window's process.</summary>
    public const string ChildMode = "--render-frame-child";

    public void Run(string[] args)
    {
        using var screen = WindowRuns.Open(build: false);
        if (screen == null) return;
        using var p = screen.Start(Environment.ProcessPath!, [ChildMode, .. args]);
        var err = p.StandardError.ReadToEndAsync();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null) Console.WriteLine(line);
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine($"the window process failed ({p.ExitCode}): {err.Result}");
    }

    public static int Child(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3000;
        var dataDir = Path.Combine(Path.GetTempPath(), $"pelagrin-bench-{Guid.NewGuid():N}");
        var log = new Logger(null, console: false);
        NativeLog.Install((level, message) => Console.Error.WriteLine($"raylib: {message}"), Raylib_cs.TraceLogLevel.Warning);
        using var window = new RaylibWindow(WindowPlacement.Centred(540, 960), "render-frame", reason =>
        {
            Console.Error.WriteLine(reason);
            return 3;
        });
        Rl.SetTargetFPS(0); // as fast as it goes: the figure is the frame's cost, not the frame rate
        var paths = new AppPaths(Path.Combine(AppContext.BaseDirectory, "assets"), dataDir);
        var fontSettings = FontSettings.FromTheme(paths, log);
        using var fonts = new FontLibrary(FontLibrary.Rasterise(fontSettings.Regular, fontSettings.Bold, fontSettings.AtlasSize, 0.5f), log.Warn);
        using var renderer = new RaylibRenderer(fonts, log);
        var input = new ScriptedInput();
        using (var host = new GameHost(new GameHostOptions
        {
            Paths = paths,
            Input = input,
            Renderer = renderer,
            FontMetrics = fonts,
            LogToConsole = false,
            Logger = log,
            Seed = 7,
        }))
        {
            host.Stage.SetWindowSize(window.Width, window.Height);
            var (nodes, movers) = EngineFrameBench.BuildScene(host);
            var tweens = movers.Select((m, i) => new EngineFrameBench.PingPong(m, scale: i % 2 == 0)).ToList();
            var frame = 0;
            void Step()
            {
                var t = frame++ % 240;
                input.MoveToCanvas(new System.Numerics.Vector2(60 + t * 4f, 300 + (t % 60) * 20f), host.Stage);
                if (t % 30 == 0) input.Press();
                else if (t % 30 == 5) input.Release();
                host.Step(1f / 60f);
            }
            Console.WriteLine($"scene: {nodes} nodes, {host.Tweens.ActiveCount} running tweens, window {window.Width}x{window.Height}");
            var presented = renderer.FramesPresented;
            Stats.MedianMs(300, frames, Step, "engine frame, real renderer, scene moving");
            Console.WriteLine($"frames presented: {renderer.FramesPresented - presented} of {frames + 300} ({renderer.PartialFrames} in part); draw list {renderer.LastItemCount} graphics");

            foreach (var m in movers) host.Tweens.KillTweensOf(m);
            input.Release();
            for (var i = 0; i < 5; i++) host.Step(1f / 60f);
            presented = renderer.FramesPresented;
            Stats.MedianMs(60, frames, () => host.Step(1f / 60f), "engine frame, real renderer, nothing changed");
            Console.WriteLine($"frames presented: {renderer.FramesPresented - presented}");
            GC.KeepAlive(tweens);
        }
        log.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return 0;
    }
}
