using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Pelagrin.Bench;

/// <summary>
/// Shared machinery of the window benchmarks: a private Xvfb screen (or the display already set), the
/// bare Raylib-cs window built from bench/BareWindow as the anchor, the Release app, and the probes
/// that read a running process's CPU time and peak resident memory from /proc.
/// </summary>
public sealed partial class WindowRuns : IDisposable
{
    private readonly Process? _xvfb;

    private WindowRuns(string display, Process? xvfb, string bare, string app)
    {
        Display = display;
        _xvfb = xvfb;
        BarePath = bare;
        AppPath = app;
    }

    public string Display { get; }
    public string BarePath { get; }
    public string AppPath { get; }

    /// <summary>
    /// Another build of the app to measure beside this one, alternating (the environment variable
    /// PELAGRIN_BENCH_BEFORE names its executable, e.g. one built from an older commit); null when unset.
    /// </summary>
    public string? BeforePath { get; } = Environment.GetEnvironmentVariable("PELAGRIN_BENCH_BEFORE") is { Length: > 0 } before ? Path.GetFullPath(before) : null;

    /// <summary>Builds the bare window and the app (Release) unless told not to, and opens a screen; null (with a message) when that fails.</summary>
    public static WindowRuns? Open(bool build = true)
    {
        var root = RepoRoot();
        if (root == null)
        {
            Console.Error.WriteLine("run the window benchmarks from the repository (bench/BareWindow not found)");
            return null;
        }
        if (build && (!Build(Path.Combine(root, "bench", "BareWindow")) || !Build(Path.Combine(root, "src", "App")))) return null;
        var bare = Path.Combine(root, "bench", "BareWindow", "bin", "Release", "net10.0", "bare-window");
        var app = Path.Combine(root, "src", "App", "bin", "Release", "net10.0", "pelagrin");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display)) return new WindowRuns(display, null, bare, app);
        var (xvfb, number) = StartXvfb();
        if (xvfb == null)
        {
            Console.Error.WriteLine("no DISPLAY and Xvfb could not be started");
            return null;
        }
        return new WindowRuns($":{number}", xvfb, bare, app);
    }

    /// <summary>Starts a program on the screen with its output captured.</summary>
    public Process Start(string path, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(path, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = Display;
        return Process.Start(psi)!;
    }

    /// <summary>Arguments for the app with a private data folder and a silent loopback endpoint (so the built-in server starts there).</summary>
    public static List<string> AppArgs(string dataDir, params string[] more) =>
        ["--data-dir", dataDir, "--server", $"http://127.0.0.1:{FreePort()}/API", .. more];

    /// <summary>Reads lines until one matches; the number it holds, or null when the process ended first or time ran out.</summary>
    public static double? WaitForLine(Process p, Regex line, TimeSpan timeout, List<string>? seen = null)
    {
        var read = Task.Run(() =>
        {
            string? text;
            while ((text = p.StandardOutput.ReadLine()) != null)
            {
                seen?.Add(text);
                var m = line.Match(text);
                if (m.Success) return (double?)double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            }
            return null;
        });
        return read.Wait(timeout) ? read.Result : null;
    }

    /// <summary>Keeps reading (and dropping) the process's output so it never blocks on a full pipe.</summary>
    public static void Drain(Process p)
    {
        _ = Task.Run(() => { while (p.StandardOutput.ReadLine() != null) { } });
        _ = Task.Run(() => { while (p.StandardError.ReadLine() != null) { } });
    }

    /// <summary>Keeps reading (and dropping) one output of a process.</summary>
    public static void Drain(StreamReader output) => _ = Task.Run(() => { while (output.ReadLine() != null) { } });

    /// <summary>User plus system CPU seconds the process has used, all threads.</summary>
    public static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // Fields after the command name, which is in parentheses and may hold spaces.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0; // USER_HZ is 100 on Linux
    }

    /// <summary>Peak resident set size so far, in MiB.</summary>
    public static double PeakRssMiB(int pid)
    {
        foreach (var l in File.ReadLines($"/proc/{pid}/status"))
            if (l.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(l[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    /// <summary>Ends a process started here: SIGTERM first (both programs stop cleanly on it), then a kill.</summary>
    public static void Stop(Process p)
    {
        if (!p.HasExited)
        {
            _ = Kill(p.Id, 15);
            if (!p.WaitForExit(8000)) p.Kill(entireProcessTree: true);
        }
        p.WaitForExit();
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static double Median(List<double> xs)
    {
        if (xs.Count == 0) return double.NaN;
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    public static string Spread(List<double> xs, string format) =>
        xs.Count == 0 ? "no runs" : $"min {xs.Min().ToString(format, CultureInfo.InvariantCulture)}, max {xs.Max().ToString(format, CultureInfo.InvariantCulture)}, {xs.Count} runs";

    public static string TempDataDir() => Path.Combine(Path.GetTempPath(), $"pelagrin-bench-{Guid.NewGuid():N}");

    public static void DeleteQuietly(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [GeneratedRegex(@"first frame after (\d+) ms")]
    public static partial Regex FirstFrameLine();

    public void Dispose()
    {
        // SIGTERM, so the server removes its socket and lock files.
        if (_xvfb is { HasExited: false }) _ = Kill(_xvfb.Id, 15);
        if (_xvfb is { } x && !x.WaitForExit(5000)) x.Kill();
        _xvfb?.WaitForExit();
        _xvfb?.Dispose();
    }

    private static bool Build(string project)
    {
        var psi = new ProcessStartInfo("dotnet", ["build", "-c", "Release", "--nologo", "-v", "q", project])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode == 0) return true;
        Console.Error.WriteLine($"building {project} failed:\n{output.Result}");
        return false;
    }

    private static string? RepoRoot()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pelagrin.slnx"))) return dir.FullName;
        return null;
    }

    // Xvfb picks a free display itself and writes its number to standard output (-displayfd).
    private static (Process?, int) StartXvfb()
    {
        Process xvfb;
        try
        {
            xvfb = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return (null, 0);
        }
        _ = Task.Run(() => { while (xvfb.StandardError.ReadLine() != null) { } });
        var line = Task.Run(xvfb.StandardOutput.ReadLine);
        if (line.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            return (xvfb, n);
        if (!xvfb.HasExited) xvfb.Kill();
        xvfb.WaitForExit();
        return (null, 0);
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
