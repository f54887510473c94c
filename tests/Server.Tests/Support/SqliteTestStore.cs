using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Pelagrin.Server.Tests.Support;

/// <summary>The default store: a fresh SQLite file in each test server's own data folder.</summary>
public sealed class SqliteTestStore : TestStore
{
    public override string? Setting => null;

    public override DbConnection Open(string dataDir)
    {
        var c = new SqliteConnection($"Data Source={ReferenceServer.DatabasePath(dataDir)};Mode=ReadOnly;Pooling=False");
        c.Open();
        return c;
    }
}
