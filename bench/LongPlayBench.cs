using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Pelagrin.Protocol;

namespace Pelagrin.Bench;

/// <summary>
/// N levels played in a row in the real window (the app's <c>--screen longplay:N</c>) against a server in a
/// process of its own whose power never runs out: per level its CPU (cores), resident memory when it began
/// and the time from Next to the next level's first frame; the CPU in the 3 s after each last word
/// (celebration, settle, advert); whether memory keeps growing. The bare window's CPU is measured before
/// and after, as the anchor. Args: [levels, default 20].
/// </summary>
public sealed partial class LongPlayBench : IBenchmark
{
    public string Name => "longplay";

    private static readonly TimeSpan AfterLastWord = TimeSpan.FromSeconds(3);

    public void Run(string[] args)
    {
        var levels = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        using var screen = WindowRuns.Open();
        if (screen == null) return;
        var bare = new List<double>();
        if (BareCpu(screen) is { } before) bare.Add(before);

        var settingsFile = SharedSettings.PathIn(Path.Combine(Path.GetDirectoryName(screen.AppPath)!, "assets"));
        using var server = Process.Start(new ProcessStartInfo(Environment.ProcessPath!, [ServerBench.HostMode, "", "", settingsFile])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        var data = WindowRuns.TempDataDir();
        try
        {
            var first = server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server host ended before it listened");
            var url = first.Split(' ')[1];
            Play(screen, url, data, levels);
        }
        finally
        {
            server.StandardInput.Close();
            if (!server.WaitForExit(15000)) server.Kill();
            WindowRuns.DeleteQuietly(data);
        }
        if (BareCpu(screen) is { } after) bare.Add(after);
        Console.WriteLine($"bare window, 5 s before and after: {string.Join(" / ", bare.Select(c => c.ToString("F2", CultureInfo.InvariantCulture)))} cores");
    }

    private static void Play(WindowRuns screen, string url, string data, int levels)
    {
        using var p = screen.Start(screen.AppPath, ["--data-dir", data, "--server", url, "--screen", $"longplay:{levels}"]);
        WindowRuns.Drain(p.StandardError);
        var rows = new List<Row>();
        var celebrations = new List<double>();
        var pending = new List<Task>();
        var clock = Stopwatch.StartNew();
        (double Wall, double Cpu)? levelStart = null;
        var deadline = TimeSpan.FromSeconds(60 + levels * 30);
        try
        {
            string? line;
            while (clock.Elapsed < deadline && (line = ReadLine(p, deadline - clock.Elapsed)) != null)
            {
                if (line.Contains("longplay stopped", StringComparison.Ordinal))
                {
                    Console.Error.WriteLine(line);
                    break;
                }
                var (wall, cpu) = (clock.Elapsed.TotalSeconds, WindowRuns.CpuSeconds(p.Id));
                if (BeginsLine().Match(line) is { Success: true } begins)
                {
                    if (levelStart is { } s && rows.Count > 0) rows[^1] = rows[^1] with { Cores = (cpu - s.Cpu) / (wall - s.Wall) };
                    var next = begins.Groups[2].Success ? double.Parse(begins.Groups[2].Value, CultureInfo.InvariantCulture) : double.NaN;
                    rows.Add(new Row(int.Parse(begins.Groups[1].Value, CultureInfo.InvariantCulture), ResidentMiB(p.Id), next, double.NaN));
                    levelStart = (wall, cpu);
                }
                else if (line.Contains("last word", StringComparison.Ordinal))
                {
                    pending.Add(Task.Run(() =>
                    {
                        Thread.Sleep(AfterLastWord);
                        var cores = (WindowRuns.CpuSeconds(p.Id) - cpu) / (clock.Elapsed.TotalSeconds - wall);
                        lock (celebrations) celebrations.Add(cores);
                    }));
                }
                else if (line.Contains("longplay done", StringComparison.Ordinal))
                {
                    if (levelStart is { } s && rows.Count > 0) rows[^1] = rows[^1] with { Cores = (cpu - s.Cpu) / (wall - s.Wall) };
                    break;
                }
            }
            Task.WaitAll([.. pending]);
            Report(rows, celebrations, WindowRuns.PeakRssMiB(p.Id), levels);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException)
        {
            Console.Error.WriteLine($"the game ended early: {ex.Message}");
        }
        finally
        {
            WindowRuns.Stop(p);
        }
    }

    private static void Report(List<Row> rows, List<double> celebrations, double peakMiB, int levels)
    {
        foreach (var r in rows)
            Console.WriteLine($"level {r.Level,4}: CPU {r.Cores:F2} cores, resident {r.ResidentMiB:F0} MiB at its start, Next → first frame {(double.IsNaN(r.NextMs) ? "—" : r.NextMs.ToString("F1", CultureInfo.InvariantCulture) + " ms")}");
        if (rows.Count < levels) Console.WriteLine($"only {rows.Count} of {levels} levels were played");
        var cores = rows.Where(r => !double.IsNaN(r.Cores)).Select(r => r.Cores).ToList();
        var next = rows.Where(r => !double.IsNaN(r.NextMs)).Select(r => r.NextMs).ToList();
        Console.WriteLine($"CPU per level median {WindowRuns.Median(cores):F2} cores ({WindowRuns.Spread(cores, "F2")}); " +
                          $"3 s after the last word median {WindowRuns.Median(celebrations):F2} cores ({WindowRuns.Spread(celebrations, "F2")})");
        Console.WriteLine($"Next → next level's first frame median {WindowRuns.Median(next):F1} ms ({WindowRuns.Spread(next, "F1")})");
        // Growth past the first few levels, which fill caches once: a leak shows as a steady slope.
        var settled = rows.Skip(Math.Min(5, rows.Count / 2)).ToList();
        var slope = settled.Count >= 3 ? Slope(settled.Select(r => (double)r.Level).ToList(), settled.Select(r => r.ResidentMiB).ToList()) : double.NaN;
        Console.WriteLine($"resident at level {rows.FirstOrDefault()?.Level} {rows.FirstOrDefault()?.ResidentMiB:F0} MiB, at level {rows.LastOrDefault()?.Level} {rows.LastOrDefault()?.ResidentMiB:F0} MiB, " +
                          $"peak {peakMiB:F0} MiB ({peakMiB * 1.048576:F0} MB); from level {settled.FirstOrDefault()?.Level} on {slope * 1024:F0} KiB per level");
        Console.WriteLine($"goal, 3 s after the last word ≤ 0.8 cores: {(WindowRuns.Median(celebrations) <= 0.8 ? "met" : "missed")}");
    }

    private static double Slope(List<double> x, List<double> y)
    {
        var (mx, my) = (x.Average(), y.Average());
        var num = x.Zip(y).Sum(p => (p.First - mx) * (p.Second - my));
        var den = x.Sum(v => (v - mx) * (v - mx));
        return den == 0 ? double.NaN : num / den;
    }

    private static string? ReadLine(Process p, TimeSpan timeout)
    {
        var read = p.StandardOutput.ReadLineAsync();
        return read.Wait(timeout) ? read.Result : null;
    }

    private static double ResidentMiB(int pid)
    {
        foreach (var l in File.ReadLines($"/proc/{pid}/status"))
            if (l.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(l[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    private static double? BareCpu(WindowRuns screen)
    {
        using var p = screen.Start(screen.BarePath, []);
        try
        {
            if (WindowRuns.WaitForLine(p, WindowRuns.FirstFrameLine(), TimeSpan.FromSeconds(30)) == null) return null;
            WindowRuns.Drain(p);
            Thread.Sleep(1000);
            var (c0, clock) = (WindowRuns.CpuSeconds(p.Id), Stopwatch.StartNew());
            Thread.Sleep(5000);
            return (WindowRuns.CpuSeconds(p.Id) - c0) / clock.Elapsed.TotalSeconds;
        }
        finally
        {
            WindowRuns.Stop(p);
        }
    }

    private sealed record Row(int Level, double ResidentMiB, double NextMs, double Cores);

    [GeneratedRegex(@"longplay level (\d+) begins(?:, ([\d.]+) ms after Next)?")]
    private static partial Regex BeginsLine();
}
