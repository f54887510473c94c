using System.Diagnostics;
using System.Text;

namespace Pelagrin.App.Tests;

/// <summary>Runs the built game as its own process, as a player would start it.</summary>
internal static class AppRunner
{
    public sealed record Result(int ExitCode, string Output, TimeSpan Elapsed);

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    public static string AppDll
    {
        get
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "pelagrin.dll");
            Assert.True(File.Exists(dll), $"the built game is missing at {dll}");
            return dll;
        }
    }

    /// <summary>Runs the game directly (headless when the arguments say so) with the given arguments.</summary>
    public static Result Run(params string[] args) => Start("dotnet", [AppDll, .. args]);

    /// <summary>A game server endpoint on a loopback port nothing listens on (so the game starts its own there).</summary>
    public static string FreeServerUrl()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/API";
    }

    /// <summary>A game started with <see cref="StartUntil"/>, still running; disposing ends it if the test did not.</summary>
    public sealed class Running(Process process, StringBuilder output) : IDisposable
    {
        public Process Process { get; } = process;

        public string Output
        {
            get { lock (output) return output.ToString(); }
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }

    /// <summary>Starts the game and returns once a line of its output contains <paramref name="marker"/>.</summary>
    public static Running StartUntil(string marker, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { AppDll }.Concat(args)) info.ArgumentList.Add(a);
        var output = new StringBuilder();
        using var started = new ManualResetEventSlim();
        var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains(marker, StringComparison.Ordinal)) started.Set();
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var running = new Running(process, output);
        if (!started.Wait(Limit))
        {
            running.Dispose();
            Assert.Fail($"the game did not get to '{marker}': {running.Output}");
        }
        return running;
    }

    /// <summary>Runs a copy of the built game in <paramref name="folder"/> (made with <see cref="CopyTo"/>).</summary>
    public static Result RunCopy(string folder, params string[] args) => Start("dotnet", [Path.Combine(folder, "pelagrin.dll"), .. args]);

    /// <summary>Copies the built game with its assets into <paramref name="folder"/>, so a test may damage them.</summary>
    public static void CopyTo(string folder)
    {
        var from = AppContext.BaseDirectory;
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(folder, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(folder, Path.GetRelativePath(from, file)));
    }

    /// <summary>Runs the game with some environment variables removed.</summary>
    public static Result RunWithout(string[] variables, params string[] args) => Start("dotnet", [AppDll, .. args], variables);

    /// <summary>Runs the game with a real window, on a virtual X screen of its own when Xvfb is installed.</summary>
    public static Result RunWindowed(params string[] args)
    {
        if (VirtualScreen.Xvfb == null) return Start("dotnet", [AppDll, .. args]);
        using var screen = VirtualScreen.Start();
        return RunOn(screen, args);
    }

    /// <summary>Runs the game as a client of <paramref name="screen"/>, with extra environment variables.</summary>
    public static Result RunOn(VirtualScreen screen, string[] args, IReadOnlyDictionary<string, string>? environment = null) =>
        Start("dotnet", [AppDll, .. args], environment: screen.ClientEnvironment.Concat(environment ?? new Dictionary<string, string>()));

    private static Result Start(string file, string[] args, string[]? removeVariables = null,
                                IEnumerable<KeyValuePair<string, string>>? environment = null)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var v in removeVariables ?? []) info.Environment.Remove(v);
        foreach (var (name, value) in environment ?? []) info.Environment[name] = value;
        var output = new StringBuilder();
        var watch = Stopwatch.StartNew();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"the game did not exit within {Limit.TotalSeconds} s; output so far:\n{output}");
        }
        process.WaitForExit(); // drains the redirected streams
        lock (output) return new Result(process.ExitCode, output.ToString(), watch.Elapsed);
    }
}
