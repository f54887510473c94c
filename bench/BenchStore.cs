using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Bench;

/// <summary>
/// The store a server benchmark runs on, from its arguments: "--db CONNECTION", or "--postgres" for a throwaway
/// PostgreSQL cluster (fsync off) as the tests make; otherwise SQLite (null).
/// </summary>
public sealed class BenchStore : IDisposable
{
    private readonly PostgresCluster? _cluster;

    private BenchStore(string? database, PostgresCluster? cluster)
    {
        Database = database;
        _cluster = cluster;
    }

    public string? Database { get; }

    /// <summary>Takes the store's arguments out of <paramref name="args"/>; null when PostgreSQL was asked for and cannot run here.</summary>
    public static BenchStore? From(ref string[] args, string name)
    {
        var at = Array.IndexOf(args, "--db");
        var database = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        if (at >= 0) args = [.. args[..at], .. args[Math.Min(at + 2, args.Length)..]];
        if (!args.Contains("--postgres")) return new BenchStore(database, null);
        args = [.. args.Where(a => a != "--postgres")];
        if (PostgresCluster.SkipReason is { } reason)
        {
            Console.WriteLine(name + ": " + reason);
            return null;
        }
        var cluster = new PostgresCluster();
        return new BenchStore(cluster.Database(name + "_bench"), cluster);
    }

    public void Dispose() => _cluster?.Dispose();
}
