using System.Diagnostics;
using System.Globalization;

namespace Pelagrin.Bench;

/// <summary>
/// CPU (cores) while nothing is touched, and peak resident memory, on the lobby and on a level with the
/// built-in server on, beside the bare Raylib-cs window re-presenting its cached 1080 × 1920 canvas,
/// alternating bare / lobby / level / lobby→level (the lobby's Play button into level 1) / login (nothing
/// moving) in one run, and the same of the build PELAGRIN_BENCH_BEFORE names when it is set.
/// Args: [runs per side, default 7] [measured seconds, default 10].
/// </summary>
public sealed class IdleBench : IBenchmark
{
    public string Name => "idle";

    // After the first frame: the lobby signs in and opens, the level sets up, before the window is measured.
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(4);

    public void Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
        var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        using var screen = WindowRuns.Open();
        if (screen == null) return;
        var screens = new (string Label, string Screen)[]
        {
            ("lobby", "lobby"),
            ("level", "level:1"),
            // The player's road: signed in on the lobby, then its Play button into level 1.
            ("lobby→level", "play"),
            ("login", "login"),
        };
        var builds = screen.BeforePath is { } before ? new[] { ("", screen.AppPath), (" (before)", before) } : [("", screen.AppPath)];
        var sides = new List<(string Label, Func<string, (string, List<string>)> Make)> { ("bare window", _ => (screen.BarePath, [])) };
        foreach (var (suffix, app) in builds)
            foreach (var (label, name) in screens)
                sides.Add((label + suffix, data => (app, WindowRuns.AppArgs(data, "--screen", name))));
        var cpu = sides.Select(_ => new List<double>()).ToArray();
        var rss = sides.Select(_ => new List<double>()).ToArray();
        for (var i = 0; i < runs; i++)
        {
            for (var s = 0; s < sides.Count; s++)
            {
                var data = WindowRuns.TempDataDir();
                var (path, argv) = sides[s].Make(data);
                if (Once(screen, path, argv, seconds) is { } r)
                {
                    cpu[s].Add(r.Cores);
                    rss[s].Add(r.PeakMiB);
                }
                WindowRuns.DeleteQuietly(data);
            }
        }
        for (var s = 0; s < sides.Count; s++)
            Console.WriteLine($"{sides[s].Label,-21} idle CPU median {WindowRuns.Median(cpu[s]):F2} cores ({WindowRuns.Spread(cpu[s], "F2")}), " +
                              $"peak RSS median {WindowRuns.Median(rss[s]):F0} MiB ({WindowRuns.Spread(rss[s], "F0")})");
        var anchor = WindowRuns.Median(cpu[0]);
        for (var s = 1; s < sides.Count; s++)
        {
            var c = WindowRuns.Median(cpu[s]);
            var m = WindowRuns.Median(rss[s]) * 1.048576; // MiB → MB, as the goal is stated
            // Nothing moves on the login screen once its icons are in; the lobby's strip and the level's hand do.
            var goal = sides[s].Label.StartsWith("login", StringComparison.Ordinal) ? 0.05 : 0.25;
            Console.WriteLine($"{sides[s].Label}: CPU {c:F2} cores vs bare {anchor:F2} (goal ≤ {goal:F2}: {(c <= goal ? "met" : "missed")}); " +
                              $"peak {m:F0} MB (goal ≤ 180 MB: {(m <= 180 ? "met" : "missed")})");
        }
    }

    private static (double Cores, double PeakMiB)? Once(WindowRuns screen, string path, List<string> args, double seconds)
    {
        using var p = screen.Start(path, args);
        var seen = new List<string>();
        try
        {
            if (WindowRuns.WaitForLine(p, WindowRuns.FirstFrameLine(), TimeSpan.FromSeconds(30), seen) == null)
            {
                Console.Error.WriteLine($"{Path.GetFileName(path)}: no first frame; output ends: {string.Join(" | ", seen.TakeLast(4))}");
                return null;
            }
            WindowRuns.Drain(p);
            Thread.Sleep(Settle);
            var cpu0 = WindowRuns.CpuSeconds(p.Id);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var cpu1 = WindowRuns.CpuSeconds(p.Id);
            var wall = clock.Elapsed.TotalSeconds;
            return ((cpu1 - cpu0) / wall, WindowRuns.PeakRssMiB(p.Id));
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException)
        {
            Console.Error.WriteLine($"{Path.GetFileName(path)} ended early: {ex.Message}");
            return null;
        }
        finally
        {
            WindowRuns.Stop(p);
        }
    }
}
