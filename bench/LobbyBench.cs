using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Pelagrin.Bench;

/// <summary>
/// Start-up to the login panel drawn, and sign-in to the lobby drawn, against the embedded reference server:
/// the real app in a window (under xvfb-run when there is no display), a fresh data folder per run.
/// Args: [runs] [path to the built pelagrin executable].
/// </summary>
public sealed partial class LobbyBench : IBenchmark
{
    public string Name => "lobby";

    public void Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 15;
        var app = args.Length > 1 ? args[1] : Path.Combine("src", "App", "bin", "Release", "net10.0", "pelagrin");
        if (!File.Exists(app))
        {
            Console.Error.WriteLine($"build the app first (dotnet build -c Release src/App); not found: {app}");
            return;
        }
        Report("start-up to login panel drawn", Measure(app, "login", LoginDrawn(), runs));
        Report("sign-in to lobby drawn", Measure(app, "lobby", LobbyDrawn(), runs));
    }

    private static List<double> Measure(string app, string screen, Regex line, int runs)
    {
        var samples = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            WaitForFreePort(6001); // the previous run's in-process server must be gone, or this run would lean on it
            var data = Path.Combine(Path.GetTempPath(), $"pelagrin-bench-{Guid.NewGuid():N}");
            var frames = screen == "login" ? "150" : "420";
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            var psi = string.IsNullOrEmpty(display)
                ? new ProcessStartInfo("xvfb-run", ["-a", Path.GetFullPath(app), "--screen", screen, "--frames", frames, "--data-dir", data])
                : new ProcessStartInfo(Path.GetFullPath(app), ["--screen", screen, "--frames", frames, "--data-dir", data]);
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            using (var p = Process.Start(psi)!)
            {
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
            }
            var log = Path.Combine(data, "pelagrin.log");
            var m = File.Exists(log) ? line.Match(File.ReadAllText(log)) : Match.Empty;
            if (m.Success) samples.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            else Console.Error.WriteLine($"run {i}: no timing line; log ends: " +
                (File.Exists(log) ? string.Join(" | ", File.ReadLines(log).TakeLast(4)) : "(no log)"));
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        return samples;
    }

    private static void WaitForFreePort(int port)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            using var client = new System.Net.Sockets.TcpClient();
            try
            {
                client.Connect(System.Net.IPAddress.Loopback, port);
            }
            catch (System.Net.Sockets.SocketException)
            {
                return;
            }
            Thread.Sleep(100);
        }
    }

    private static void Report(string label, List<double> samples)
    {
        if (samples.Count == 0) return;
        samples.Sort();
        Console.WriteLine($"{label}: median {samples[samples.Count / 2]:F0} ms, min {samples[0]:F0} ms, max {samples[^1]:F0} ms over {samples.Count} runs");
    }

    [GeneratedRegex(@"start-up to login panel drawn: (\d+) ms")]
    private static partial Regex LoginDrawn();

    [GeneratedRegex(@"sign-in to lobby drawn: (\d+) ms")]
    private static partial Regex LobbyDrawn();
}
