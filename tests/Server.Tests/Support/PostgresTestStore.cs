using System.Data.Common;
using Npgsql;

namespace Pelagrin.Server.Tests.Support;

/// <summary>A database of the test cluster, shared by the tests of one class and emptied before each.</summary>
public sealed class PostgresTestStore(string connectionString) : TestStore
{
    public override string? Setting => connectionString;

    public override DbConnection Open(string dataDir)
    {
        var c = new NpgsqlConnection(connectionString);
        c.Open();
        return c;
    }

    public override void Reset(string dataDir)
    {
        using var c = Open(dataDir);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "TRUNCATE " + string.Join(", ", TestServer.Tables) + " RESTART IDENTITY";
        cmd.ExecuteNonQuery();
    }
}
