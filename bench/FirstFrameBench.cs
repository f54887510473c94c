using System.Globalization;

namespace Pelagrin.Bench;

/// <summary>
/// Process start to the first drawn frame ("first frame after N ms"): the app (login screen, built-in server
/// on a free port, fresh data folder) beside the bare Raylib-cs window, alternating, in one run; also the
/// build PELAGRIN_BENCH_BEFORE names, when it is set.
/// Args: [runs per side, default 9].
/// </summary>
public sealed class FirstFrameBench : IBenchmark
{
    public string Name => "first-frame";

    public void Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 9;
        using var screen = WindowRuns.Open();
        if (screen == null) return;
        var bare = new List<double>();
        var game = new List<double>();
        var before = new List<double>();
        // One untimed run of each first, so both start from a warm disk cache.
        for (var i = -1; i < runs; i++)
        {
            var b = Once(screen, screen.BarePath, ["5"]);
            var data = WindowRuns.TempDataDir();
            var g = Once(screen, screen.AppPath, WindowRuns.AppArgs(data, "--frames", "5"));
            WindowRuns.DeleteQuietly(data);
            double? o = null;
            if (screen.BeforePath is { } older)
            {
                data = WindowRuns.TempDataDir();
                o = Once(screen, older, WindowRuns.AppArgs(data, "--frames", "5"));
                WindowRuns.DeleteQuietly(data);
            }
            if (i < 0) continue;
            if (b is { } bv) bare.Add(bv);
            if (g is { } gv) game.Add(gv);
            if (o is { } ov) before.Add(ov);
        }
        var (mb, mg) = (WindowRuns.Median(bare), WindowRuns.Median(game));
        Console.WriteLine($"process start → first drawn frame: bare window median {mb:F0} ms ({WindowRuns.Spread(bare, "F0")}); " +
                          $"game median {mg:F0} ms ({WindowRuns.Spread(game, "F0")})");
        Console.WriteLine($"game / bare = {mg / mb:F2} (goal ≤ 1.40: {(mg / mb <= 1.4 ? "met" : "missed")})");
        if (before.Count > 0)
            Console.WriteLine($"before: median {WindowRuns.Median(before):F0} ms ({WindowRuns.Spread(before, "F0")}), before / bare = {WindowRuns.Median(before) / mb:F2}");
    }

    private static double? Once(WindowRuns screen, string path, IEnumerable<string> args)
    {
        using var p = screen.Start(path, args);
        var seen = new List<string>();
        var ms = WindowRuns.WaitForLine(p, WindowRuns.FirstFrameLine(), TimeSpan.FromSeconds(30), seen);
        WindowRuns.Drain(p);
        WindowRuns.Stop(p);
        if (ms == null) Console.Error.WriteLine($"{Path.GetFileName(path)}: no first-frame line; output ends: {string.Join(" | ", seen.TakeLast(4))}");
        return ms;
    }
}
