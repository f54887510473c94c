using System.Data.Common;

namespace Pelagrin.Server.Tests.Support;

/// <summary>The store a test server keeps its data in, and a side door for the tests to read it.</summary>
public abstract class TestStore
{
    /// <summary>The server's database setting; null for the SQLite file in the data folder.</summary>
    public abstract string? Setting { get; }

    /// <summary>An open connection for the tests' own queries.</summary>
    public abstract DbConnection Open(string dataDir);

    /// <summary>Empties every table, so a test starts from nothing even on a database shared by its class.</summary>
    public virtual void Reset(string dataDir) { }
}
