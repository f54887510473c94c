using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Pelagrin.Server.Storage;

/// <summary>The store the rules run on: each <see cref="RunAsync{T}"/> is one operation in one transaction.</summary>
public abstract class Database : IDisposable
{
    public abstract SqlDialect Dialect { get; }

    /// <summary>Where the data lives, fit for the log: never the password of a connection string.</summary>
    public abstract string Description { get; }

    /// <summary>Runs <paramref name="work"/> as one atomic step; an exception undoes all it did and reaches the caller.</summary>
    public abstract Task<T> RunAsync<T>(Func<Sql, T> work);

    /// <summary>
    /// Like <see cref="RunAsync{T}"/>, for work that awaits its reads (<see cref="Sql.RowAsync{T}"/>, ...): a store whose
    /// statements wait on the network holds no thread meanwhile; on one whose statements complete at once it runs as
    /// <see cref="RunAsync{T}"/> does, and <paramref name="work"/> must await nothing else.
    /// </summary>
    public abstract Task<T> RunAwaitingAsync<T>(Func<Sql, ValueTask<T>> work);

    /// <summary>
    /// Like <see cref="RunAsync{T}"/>, for limit counters only: a store may let such a step commit without waiting
    /// for the disk, as counts lost in a crash of the database server cost nothing.
    /// </summary>
    public virtual Task<T> RunCountersAsync<T>(Func<Sql, T> work) => RunAsync(work);

    public T Run<T>(Func<Sql, T> work) => RunAsync(work).GetAwaiter().GetResult();

    public abstract void Dispose();

    /// <summary>
    /// Opens the store a setting names: empty for the SQLite file in <paramref name="dataDir"/>, a PostgreSQL
    /// connection string (Host=...;Database=...;Username=...), or "Data Source=FILE" for another SQLite file.
    /// </summary>
    public static Database Open(string? setting, string dataDir)
    {
        if (SqlitePath(setting, dataDir) is { } path) return new SqliteDatabase(path);
        return new PostgresDatabase(setting!);
    }

    /// <summary>The SQLite file a setting names (the default one in <paramref name="dataDir"/> for none); null for PostgreSQL.</summary>
    public static string? SqlitePath(string? setting, string dataDir)
    {
        if (string.IsNullOrWhiteSpace(setting)) return ReferenceServer.DatabasePath(dataDir);
        return SqlitePathIn(setting, dataDir);
    }

    // Apart, so that the default store (no setting) loads none of the connection-string machinery.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string? SqlitePathIn(string setting, string dataDir)
    {
        var keys = new DbConnectionStringBuilder();
        try
        {
            keys.ConnectionString = setting;
        }
        catch (ArgumentException)
        {
            // The text may hold a password: say what is wrong without repeating it.
            throw new ArgumentException("the database setting is not a connection string of Key=Value pairs");
        }
        if (keys.ContainsKey("Host") || keys.ContainsKey("Server")) return null;
        if (keys.ContainsKey("Data Source") || keys.ContainsKey("DataSource") || keys.ContainsKey("Filename"))
        {
            var path = new SqliteConnectionStringBuilder(setting).DataSource;
            if (path.Length == 0) throw new ArgumentException("the SQLite database setting names no file");
            return Path.GetFullPath(path, dataDir);
        }
        throw new ArgumentException("the database setting names neither a PostgreSQL host (Host=...) nor a SQLite file (Data Source=...)");
    }
}
