using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Pelagrin.Server.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL cluster for the whole test run: initdb in a temp folder, the postmaster on a
/// free loopback port, one database per test class, stopped (pg_ctl stop -w) when the collection ends.
/// Started on first use only, so a run without PostgreSQL tests never pays for it. The postmaster is
/// a child of this process with a parent-death signal, so a crashed test run cannot leave it behind.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private const string OsUser = "postgres";
    // Before BinDir: static initialisers run in the order they are written.
    private static readonly string[] Programs = ["initdb", "postgres", "pg_ctl"];
    private readonly object _gate = new();
    private readonly HashSet<string> _databases = new(StringComparer.Ordinal);
    private readonly List<string> _output = [];
    private Process? _postmaster;
    private OwnedProcess? _owned;
    private string? _root;
    private int _port;

    /// <summary>Folder with initdb, postgres and pg_ctl; null when PostgreSQL is not installed.</summary>
    public static string? BinDir { get; } = FindBinDir();

    private static bool IsRoot => Environment.UserName == "root";

    /// <summary>Why the PostgreSQL tests cannot run here; null when they can (and, under CI, must).</summary>
    public static string? SkipReason
    {
        get
        {
            if (BinDir == null)
                return "PostgreSQL store tests skipped: initdb, postgres and pg_ctl not found (install PostgreSQL or set PELAGRIN_PG_BIN)";
            if (Environment.GetEnvironmentVariable("CI") is { Length: > 0 }) return null;
            if (IsRoot && (Which("setpriv") == null || !File.ReadAllText("/etc/passwd").Contains(OsUser + ":", StringComparison.Ordinal)))
                return "PostgreSQL store tests skipped: running as root, and initdb refuses root without setpriv and a postgres user";
            return null;
        }
    }

    private static string? FindBinDir()
    {
        static bool Complete(string dir) => Programs.All(f => File.Exists(Path.Combine(dir, f)));
        var env = Environment.GetEnvironmentVariable("PELAGRIN_PG_BIN");
        if (!string.IsNullOrEmpty(env)) return Complete(env) ? env : null;
        const string debian = "/usr/lib/postgresql";
        if (Directory.Exists(debian))
        {
            var best = Directory.GetDirectories(debian)
                .Select(d => (Version: int.TryParse(Path.GetFileName(d), out var v) ? v : 0, Bin: Path.Combine(d, "bin")))
                .Where(x => Complete(x.Bin)).OrderByDescending(x => x.Version).FirstOrDefault();
            if (best.Bin != null) return best.Bin;
        }
        var initdb = Which("initdb");
        return initdb != null && Complete(Path.GetDirectoryName(initdb)!) ? Path.GetDirectoryName(initdb) : null;
    }

    private static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>A connection string to a database of its own for <paramref name="name"/>, created on first request.</summary>
    public string Database(string name)
    {
        lock (_gate)
        {
            if (SkipReason is { } reason) throw new InvalidOperationException(reason);
            if (_postmaster == null) Start();
            var db = "t_" + name.ToLowerInvariant();
            if (_databases.Add(db))
            {
                using var c = new NpgsqlConnection(ConnectionString("postgres"));
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = $"DROP DATABASE IF EXISTS {db}; CREATE DATABASE {db}";
                cmd.ExecuteNonQuery();
            }
            return ConnectionString(db);
        }
    }

    private string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={_port};Database={database};Username=postgres;Timeout=5;Command Timeout=30";

    /// <summary>Runs a PostgreSQL program as the cluster's owner (initdb and pg_ctl refuse root).</summary>
    private static ProcessStartInfo Command(string program, IEnumerable<string> args, bool dieWithUs)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var useSetpriv = IsRoot || (dieWithUs && Which("setpriv") != null);
        psi.FileName = useSetpriv ? "setpriv" : Path.Combine(BinDir!, program);
        if (useSetpriv)
        {
            if (IsRoot) foreach (var a in new[] { "--reuid", OsUser, "--regid", OsUser, "--clear-groups" }) psi.ArgumentList.Add(a);
            if (dieWithUs) { psi.ArgumentList.Add("--pdeathsig"); psi.ArgumentList.Add("INT"); } // INT: fast shutdown
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(Path.Combine(BinDir!, program));
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static void RunToEnd(string program, params string[] args)
    {
        using var p = Process.Start(Command(program, args, dieWithUs: false))!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed ({p.ExitCode}): {output}{err.Result}");
    }

    private string DataDir => Path.Combine(_root!, "data");

    private void Start()
    {
        RemoveLeftovers();
        _root = Path.Combine(Path.GetTempPath(), "pelagrin-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(_root);
        // The cluster's owner must be able to create the data folder and its socket here.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_root, (UnixFileMode)0b111_111_111);
        RunToEnd("initdb", "-D", DataDir, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--locale=C", "--no-sync", "--no-instructions");

        for (var attempt = 1; ; attempt++)
        {
            _port = FreePort();
            if (TryStartPostmaster(out var failure)) return;
            if (attempt == 3) throw new InvalidOperationException("postgres did not start: " + failure);
        }
    }

    /// <summary>
    /// Folders of runs that crashed: their postmaster shut down when the run died (no postmaster.pid
    /// left), but nobody was there to delete the folder. Young ones may belong to a run starting now.
    /// </summary>
    private static void RemoveLeftovers()
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), "pelagrin-pg-*"))
        {
            if (File.Exists(Path.Combine(dir, "data", "postmaster.pid"))) continue;
            if (DateTime.UtcNow - Directory.GetCreationTimeUtc(dir) < TimeSpan.FromMinutes(10)) continue;
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private bool TryStartPostmaster(out string failure)
    {
        var psi = Command("postgres", [
            "-D", DataDir, "-p", _port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-k", _root!,
            "-c", "listen_addresses=127.0.0.1", "-c", "fsync=off", "-c", "synchronous_commit=off",
            "-c", "full_page_writes=off", "-c", "max_connections=200", "-c", "shared_buffers=32MB",
        ], dieWithUs: true);
        _owned = OwnedProcess.Start(psi, Keep, "postgres-owner");
        _postmaster = _owned.Process;

        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (_postmaster.HasExited) break;
            try
            {
                using var c = new NpgsqlConnection(ConnectionString("postgres") + ";Pooling=false");
                c.Open();
                failure = "";
                return true;
            }
            catch (NpgsqlException)
            {
                Thread.Sleep(50);
            }
        }
        failure = string.Join("\n", Output());
        StopPostmaster();
        return false;
    }

    private void Keep(string? line)
    {
        if (line == null) return;
        lock (_output)
        {
            _output.Add(line);
            if (_output.Count > 40) _output.RemoveAt(0);
        }
    }

    private string[] Output() { lock (_output) return [.. _output]; }

    private void StopPostmaster()
    {
        if (_postmaster == null) return;
        NpgsqlConnection.ClearAllPools();
        if (!_postmaster.HasExited)
        {
            try { RunToEnd("pg_ctl", "stop", "-D", DataDir, "-m", "fast", "-w", "-t", "30"); }
            catch (InvalidOperationException) { } // not running after all; the wait below decides
            if (!_postmaster.WaitForExit(30_000)) _postmaster.Kill(entireProcessTree: true);
        }
        _postmaster.WaitForExit();
        _postmaster = null;
        _owned?.Dispose();
        _owned = null;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            StopPostmaster();
            if (_root != null)
            {
                try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                _root = null;
            }
        }
    }
}
