using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Pelagrin.Server.Tests.Support;

/// <summary>
/// A pelagrin-server process on a free loopback port, as an operator runs it: <c>dotnet pelagrin-server.dll</c>
/// from this program's folder. <see cref="Kill"/> ends it without warning (SIGKILL). Where setpriv exists the
/// child gets a parent-death signal, so a crashed run cannot leave servers behind.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly OwnedProcess _owned;

    private readonly List<string> _output;

    private ServerProcess(OwnedProcess owned, string address, List<string> output)
    {
        _output = output;
        _owned = owned;
        Address = address;
    }

    private Process Process => _owned.Process;

    /// <summary>Base address it listens on, e.g. "http://127.0.0.1:41234".</summary>
    public string Address { get; }
    public string ApiUrl => Address + "/API";
    public int Id => Process.Id;
    public bool HasExited => Process.HasExited;

    /// <summary>The last lines it wrote, standard output and error together.</summary>
    public string[] Output()
    {
        lock (_output) return [.. _output];
    }

    public static ServerProcess Start(string dataDir, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "pelagrin-server.dll");
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var setpriv = File.Exists("/usr/bin/setpriv") ? "/usr/bin/setpriv" : null;
        psi.FileName = setpriv ?? "dotnet";
        if (setpriv != null) foreach (var a in new[] { "--pdeathsig", "KILL", "--", "dotnet" }) psi.ArgumentList.Add(a);
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir }.Concat(args)) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment) psi.Environment[k] = v;

        var output = new List<string>();
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Keep(string? line)
        {
            if (line == null) return;
            lock (output)
            {
                output.Add(line);
                if (output.Count > 200) output.RemoveAt(0);
            }
            if (ListeningLine().Match(line) is { Success: true } m) listening.TrySetResult(m.Groups[1].Value);
        }

        var owned = OwnedProcess.Start(psi, Keep, "pelagrin-server-owner", p =>
        {
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("pelagrin-server exited: " + string.Join("\n", output)));
        });
        var process = owned.Process;
        string address;
        try
        {
            if (!listening.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("pelagrin-server did not say where it listens: " + string.Join("\n", output));
            address = listening.Task.Result.TrimEnd('/');
        }
        catch
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            owned.Dispose();
            throw;
        }
        return new ServerProcess(owned, address, output);
    }

    [GeneratedRegex(@"listening on (http://[^\s""]+)")]
    private static partial Regex ListeningLine();

    /// <summary>Ends the process at once, as a crash or an out-of-memory kill would.</summary>
    public void Kill()
    {
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        Process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _owned.Dispose();
    }
}
