using System.Diagnostics;
using System.Runtime.InteropServices;
using Pelagrin.Engine;
using Pelagrin.Engine.Audio;
using Pelagrin.Engine.Raylib;
using Pelagrin.Protocol;
using Raylib_cs;

namespace Pelagrin.App;

/// <summary>Builds the host for a window or a headless run and drives the frame loop.</summary>
public static class Launcher
{
    private const int WindowWidth = 540;
    private const int WindowHeight = 960;

    // "Settled" for a screenshot: some frames in, and no tween running for a while.
    private const int SettleMinFrames = 20;
    private const int SettleQuietFrames = 10;
    private const int SettleMaxFrames = 900;

    private static volatile bool _stopRequested;

    public static int Run(LaunchOptions options)
    {
        if (options.Headless && options.Screenshot != null)
        {
            Console.Error.WriteLine("--screenshot needs the window: leave out --headless");
            return ExitCodes.BadUsage;
        }
        var paths = new AppPaths(Path.Combine(AppContext.BaseDirectory, "assets"), options.DataDir ?? AppPaths.DefaultDataDir());
        if (paths.CheckDataDirWritable() is { } problem)
        {
            Console.Error.WriteLine($"Pelagrin cannot write to its data folder {paths.DataDir}: {problem}");
            Console.Error.WriteLine("Choose a folder it can write to with --data-dir DIR.");
            return ExitCodes.DataDirUnwritable;
        }
        using var folderLock = DataFolderLock.TryAcquire(paths.DataDir);
        if (folderLock == null)
        {
            Console.Error.WriteLine($"Pelagrin is already running on the data folder {paths.DataDir}; use that game, or another folder with --data-dir DIR.");
            return ExitCodes.DataDirInUse;
        }
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            _stopRequested = true;
        };
        // A plain kill (SIGTERM) or a closed terminal (SIGHUP) ends the frame loop like the window's close
        // button, so the quit step runs and the embedded server goes with the window, not before it.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopOnSignal);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, StopOnSignal);

        var log = new Logger(paths.Data("pelagrin.log"));
        log.Info($"Pelagrin starting; version {BuildVersion.Current}; data folder {paths.DataDir}");
        // A fault on another thread ends the process without passing the catch below: log it first.
        AppDomain.CurrentDomain.UnhandledException += (_, e) => ReportCrash(log, e.ExceptionObject as Exception);
        // The settings and the built-in server get ready while the window opens; the game waits for them
        // only when it starts.
        var prepared = Task.Run(() => GameEntry.PrepareServer(paths, options, log));
        try
        {
            return options.Headless ? RunHeadless(options, paths, log, prepared) : RunWindowed(options, paths, log, prepared);
        }
        catch (Exception ex) when (DamagedFile(ex) is { } line)
        {
            log.Error(line);
            return ExitCodes.DamagedAsset;
        }
        catch (Exception ex)
        {
            ReportCrash(log, ex);
            return ExitCodes.Crashed;
        }
        finally
        {
            // Even a window that never opened lets the server finish starting, so it can be stopped.
            try { prepared.Wait(TimeSpan.FromSeconds(10)); } catch (AggregateException) { }
            GameEntry.StopServer(log);
            log.Dispose();
        }
    }

    /// <summary>Writes a fatal error with its stack to the log file and says on the console where it is.</summary>
    internal static void ReportCrash(Logger log, Exception? ex)
    {
        if (Interlocked.Exchange(ref _crashReported, 1) == 1) return;
        log.Error($"Pelagrin stopped on an unexpected error: {ex}");
        Console.Error.WriteLine($"Pelagrin stopped on an unexpected error ({ex?.GetType().Name}: {ex?.Message}); {CrashWhere(log)}");
    }

    private static int _crashReported;

    private static string CrashWhere(Logger log) =>
        log.FilePath is { } file ? $"the details are in {file}" : "the log file could not be written";

    private static void StopOnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _stopRequested = true;
    }

    private static int RunHeadless(LaunchOptions options, AppPaths paths, Logger log, Task prepared)
    {
        using var host = new GameHost(new GameHostOptions { Paths = paths, Logger = log });
        prepared.GetAwaiter().GetResult();
        GameEntry.Start(host, options);
        try
        {
            RunFrames(host, options);
        }
        finally
        {
            GameEntry.Quit(host);
        }
        log.Info("Pelagrin stopped");
        return ExitCodes.Ok;
    }

    private static void RunFrames(GameHost host, LaunchOptions options)
    {
        const float dt = 1f / 60f;
        var pace = Stopwatch.StartNew();
        for (var frame = 0; !_stopRequested && (options.Frames is not { } max || frame < max); frame++)
        {
            host.Step(dt);
            if (options.Frames == null)
            {
                // Unbounded headless runs keep real time, like the window would.
                var ahead = (frame + 1) * dt - pace.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
    }

    private static int RunWindowed(LaunchOptions options, AppPaths paths, Logger log, Task prepared)
    {
        NativeLog.Install((level, message) =>
        {
            if (level >= TraceLogLevel.Error) log.Error($"raylib: {message}");
            else if (level == TraceLogLevel.Warning) log.Warn($"raylib: {message}");
            else log.Info($"raylib: {message}");
        }, TraceLogLevel.Warning);

        // Screenshots and counted runs always use the default window, so their pictures compare.
        var placementFile = paths.Data("window.json");
        var placement = options.Window is { } asked
            ? WindowPlacement.Centred(asked.Width, asked.Height)
            : (Unattended(options) ? null : WindowPlacement.Load(placementFile, log)) ?? WindowPlacement.Centred(WindowWidth, WindowHeight);

        // Rasterising the fonts and opening the sound device need no window: they run while it opens, and so
        // does the game's start and its first frame's step (the fonts measure before they are uploaded), so
        // the open window only has to draw that frame.
        var opening = Task.Run(() => RaylibAudioDevice.Open(log));
        var rasterised = Task.Run(() =>
        {
            var fontSettings = FontSettings.FromTheme(paths, log);
            var scale = MathF.Min(placement.Width / Stage.ReferenceWidth, placement.Height / Stage.ReferenceHeight);
            return FontLibrary.Rasterise(fontSettings.Regular, fontSettings.Bold, fontSettings.AtlasSize, scale);
        });
        var starting = Task.Run(() => StartGame(options, paths, log, prepared, opening, rasterised, placement));
        var icon = Task.Run(() => RaylibWindow.LoadIcon(paths.Asset("Icons/pelagrin.png"), log));
        var listening = Task.Run(RaylibInput.Prepare);
        RaylibWindow window;
        try
        {
            window = new RaylibWindow(placement, "Pelagrin", reason =>
            {
                // The process ends inside the native call: say why and tidy up as a refused window would.
                log.Error(NoWindow(reason));
                GameEntry.StopServer(log);
                log.Dispose();
                return ExitCodes.NoWindow;
            });
        }
        catch (InvalidOperationException ex)
        {
            log.Error(NoWindow(ex.Message));
            try
            {
                using var game = starting.GetAwaiter().GetResult();
                GameEntry.Quit(game.Host);
            }
            catch (Exception startFailed)
            {
                log.Warn($"the game's start failed too: {startFailed.Message}");
            }
            return ExitCodes.NoWindow;
        }

        using (window)
        {
            try
            {
                listening.GetAwaiter().GetResult();
                var input = new RaylibInput(log);
                using var game = starting.GetAwaiter().GetResult();
                try
                {
                    game.Fonts.Upload();
                    using var renderer = new RaylibRenderer(game.Fonts, log);
                    var host = game.Host;
                    // A face on the built-in font measures only now that the window is open.
                    host.FontMetrics = game.Fonts;
                    host.Renderer = renderer;
                    host.Input = input;
                    return Loop(host, window, input, renderer, options, log, icon);
                }
                finally
                {
                    // Kept for the next start; a screenshot or counted run is no choice of the player's.
                    if (!Unattended(options)) window.Placement.Save(placementFile, log);
                }
            }
            catch (Exception ex) when (DamagedFile(ex) is { } line)
            {
                log.Error(line);
                if (!Unattended(options)) CrashScreen.Show("Pelagrin cannot go on: a file of the game is damaged.", ex.Message);
                return ExitCodes.DamagedAsset;
            }
            catch (Exception ex)
            {
                ReportCrash(log, ex);
                // The crash screen waits for the player, so runs that nobody watches never show it.
                if (!Unattended(options))
                    CrashScreen.Show("Pelagrin stopped on an unexpected error.", CrashWhere(log));
                return ExitCodes.Crashed;
            }
        }
    }

    // The host, its fonts and its sound device, from a start made before the window was open.
    private sealed record StartedGame(GameHost Host, FontLibrary Fonts, IAudioDevice Audio) : IDisposable
    {
        public void Dispose()
        {
            Host.Dispose();
            Fonts.Dispose();
            (Audio as IDisposable)?.Dispose();
        }
    }

    // Off the window's thread: nothing here may draw. The host steps its first frame with the null
    // renderer and no input; the window draws that frame once it is open.
    private static StartedGame StartGame(LaunchOptions options, AppPaths paths, Logger log, Task prepared,
        Task<IAudioDevice> opening, Task<RasterisedFonts> rasterised, WindowPlacement placement)
    {
        var audio = opening.GetAwaiter().GetResult();
        var fonts = FontLibrary.Prepare(rasterised.GetAwaiter().GetResult(), log.Warn);
        GameHost? host = null;
        try
        {
            host = new GameHost(new GameHostOptions
            {
                Paths = paths,
                Logger = log,
                Audio = audio,
                FontMetrics = fonts.CanMeasure ? fonts : null,
            });
            prepared.GetAwaiter().GetResult();
            host.Stage.SetWindowSize(placement.Width, placement.Height);
            GameEntry.Start(host, options);
            host.Step(1f / 60f);
            return new StartedGame(host, fonts, audio);
        }
        catch
        {
            host?.Dispose();
            fonts.Dispose();
            (audio as IDisposable)?.Dispose();
            throw;
        }
    }

    // A damaged file of the game's own (its settings, a panel template): its name and what is wrong, no trace.
    private static string? DamagedFile(Exception ex) =>
        ex is InvalidDataException or Pelagrin.Engine.Templates.TemplateException
            ? $"Pelagrin cannot go on: {ex.Message}".ReplaceLineEndings(" ")
            : null;

    private static bool Unattended(LaunchOptions options) => options.Screenshot != null || options.Frames != null;

    private static string NoWindow(string reason) => $"Pelagrin cannot open its window: {reason}. Use --headless to run without one.";

    private static int Loop(GameHost host, RaylibWindow window, RaylibInput input, RaylibRenderer renderer, LaunchOptions options, ILogger log,
        Task<Raylib_cs.Image?> icon)
    {
        host.Stage.SetWindowSize(window.Width, window.Height);
        FontLibrary? loaded = null;
        void LoadFace()
        {
            // The face the player chose, rasterised for the window as it is now; the start-up one stays owned by its caller.
            var settings = FontSettings.FromTheme(host.Paths, log);
            var (regular, bold) = settings.Files(host.FontFace);
            var fonts = new FontLibrary(FontLibrary.Rasterise(regular, bold, settings.AtlasSize, host.Stage.Scale), log.Warn);
            var old = renderer.UseFonts(fonts);
            host.FontMetrics = fonts;
            if (old == loaded) old.Dispose();
            loaded = fonts;
        }
        host.FontFaceChanged += LoadFace;
        // The start, made before the window was open, kept the start-up face; the player's choice loads now.
        if (host.FontFace != FontFace.Standard) LoadFace();
        try
        {
            return RunWindowFrames(host, window, input, renderer, options, log, icon);
        }
        finally
        {
            GameEntry.Quit(host);
            loaded?.Dispose();
        }
    }

    private static int RunWindowFrames(GameHost host, RaylibWindow window, RaylibInput input, RaylibRenderer renderer, LaunchOptions options, ILogger log,
        Task<Raylib_cs.Image?> icon)
    {
        var pacer = new FramePacer(60);
        var frame = 0;
        var quiet = 0;
        var sincePresent = 0;
        var focused = true;
        var stepped = true; // the first frame was stepped while the window opened
        while (!_stopRequested && !window.CloseRequested)
        {
            host.Stage.SetWindowSize(window.Width, window.Height);
            // A stall (dragging the window) must not leap the game.
            var dt = Math.Clamp(pacer.BeginFrame(), 0f, 0.1f);
            // An unchanged picture is not drawn again, but the window may have lost it (uncovered,
            // restored): present it anew on focus changes and at least once a second.
            if (Raylib.IsWindowFocused() != focused || sincePresent >= 60) renderer.Refresh();
            focused = Raylib.IsWindowFocused();
            if (stepped)
            {
                stepped = false;
                host.MakeCurrent();
                host.Stage.Layout();
                renderer.Draw(host.Stage);
            }
            else
            {
                host.Step(dt);
            }
            if (input.TakeFullscreenRequest())
            {
                window.ToggleFullscreen();
                renderer.Invalidate();
            }
            frame++;
            sincePresent = renderer.LastFramePresented ? 0 : sincePresent + 1;
            if (frame == 1)
            {
                var sinceStart = ProcessAge.Now();
                log.Info($"first frame after {sinceStart.TotalMilliseconds:F0} ms");
                // The icon is not needed for the first picture.
                if (icon.GetAwaiter().GetResult() is { } image) RaylibWindow.SetIcon(image);
            }

            var lastFrame = options.Frames is { } max && frame >= max;
            if (options.Screenshot is { } file)
            {
                quiet = host.Tweens.ActiveCount == 0 ? quiet + 1 : 0;
                var settled = frame >= SettleMinFrames && quiet >= SettleQuietFrames;
                if (settled || lastFrame || frame >= SettleMaxFrames)
                {
                    if (!settled) log.Warn($"the screen was still animating after {frame} frames; taking the screenshot anyway");
                    return TakeScreenshot(renderer, file, frame, log);
                }
            }
            if (lastFrame) break;
            pacer.EndFrame(renderer.LastFrameSwapped);
        }
        if (options.Screenshot != null)
        {
            log.Error($"the window closed after {frame} frames, before the screenshot was taken");
            return ExitCodes.ScreenshotFailed;
        }
        log.Info($"Pelagrin stopped after {frame} frames ({renderer.FramesPresented} drawn, {renderer.PartialFrames} of them in part)");
        return ExitCodes.Ok;
    }

    private static int TakeScreenshot(RaylibRenderer renderer, string file, int frame, ILogger log)
    {
        try
        {
            renderer.Screenshot(file);
            log.Info($"screenshot of frame {frame} saved to {Path.GetFullPath(file)}");
            return ExitCodes.Ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"the screenshot could not be saved: {ex.Message}");
            return ExitCodes.ScreenshotFailed;
        }
    }
}
