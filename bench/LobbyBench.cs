using System.Globalization;
using System.Text.RegularExpressions;

namespace Pelagrin.Bench;

/// <summary>
/// Start-up to the login panel drawn, and sign-in to the lobby drawn, against the embedded reference server:
/// the real app in a window (on the benchmark's own Xvfb screen when there is no display), a fresh data
/// folder and a free loopback port per run, so no other server on the machine can answer.
/// Args: [runs] [path to the built pelagrin executable].
/// </summary>
public sealed partial class LobbyBench : IBenchmark
{
    public string Name => "lobby";

    public void Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 15;
        using var screen = WindowRuns.Open(build: args.Length <= 1);
        if (screen == null) return;
        var app = args.Length > 1 ? args[1] : screen.AppPath;
        if (!File.Exists(app))
        {
            Console.Error.WriteLine($"build the app first (dotnet build -c Release src/App); not found: {app}");
            return;
        }
        Report("start-up to login panel drawn", Measure(screen, app, "login", LoginDrawn(), runs));
        Report("sign-in to lobby drawn", Measure(screen, app, "lobby", LobbyDrawn(), runs));
    }

    private static List<double> Measure(WindowRuns screen, string app, string name, Regex line, int runs)
    {
        var samples = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var data = WindowRuns.TempDataDir();
            var frames = name == "login" ? "150" : "420";
            using (var p = screen.Start(Path.GetFullPath(app), WindowRuns.AppArgs(data, "--screen", name, "--frames", frames)))
            {
                WindowRuns.Drain(p);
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
