using System.Data.Common;
using Npgsql;

namespace Pelagrin.Server.Tests.Support;

/// <summary>
/// A database of the test cluster, shared by the tests of one class and emptied before each
/// (unless <paramref name="keepData"/>: a second server joining the first one's data).
/// </summary>
public sealed class PostgresTestStore(string connectionString, bool keepData = false) : TestStore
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
        if (keepData) return;
        using var c = Open(dataDir);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "TRUNCATE " + string.Join(", ", TestServer.Tables.Concat(TestServer.CounterTables)) + " RESTART IDENTITY";
        cmd.ExecuteNonQuery();
    }
}
