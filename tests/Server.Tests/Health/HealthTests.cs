/*
 * Tests the /healthz endpoint against a running server on SQLite and PostgreSQL. The Health helper
 * fetches the endpoint and returns the HTTP status with two fields of the body, and the tests
 * compare these before, during or after a store failure. One test closes the store for good, the
 * other blocks writes for a while and expects recovery.
 */
using System.Text.Json;
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Server.Tests.Health;

public abstract class HealthTests(TestStore store) : StoreTests(store)
{
    public sealed class OnSqlite() : HealthTests(new SqliteTestStore());

    [Collection(PostgresCollection.Name)]
    public sealed class OnPostgres(PostgresCluster cluster) : HealthTests(new PostgresTestStore(cluster.Database(nameof(HealthTests)))), IPostgresTests;

    /// <summary>
    /// Returns the status code instead of requiring success, because a 503 must carry the same JSON
    /// body.
    /// </summary>
    private static async Task<(int Status, string? Service, string? State)> Health(TestServer s)
    {
        using var r = await s.Http.GetAsync(s.Server.Address + "/healthz");
        Assert.Equal("application/json", r.Content.Headers.ContentType?.MediaType);
        using var body = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return ((int)r.StatusCode, body.RootElement.GetProperty("service").GetString(),
            body.RootElement.GetProperty("status").GetString());
    }

    [StoreFact]
    public async Task Healthz_names_the_service_and_turns_503_when_the_store_stops_answering()
    {
        // Not declared with "await using", because disposing throws once the store has been closed
        // and the finally block has to absorb that.
        var s = await StartAsync();
        try
        {
            Assert.Equal((200, "pelagrin-server", "ok"), await Health(s));

            s.Server.Context.Db.Dispose();
            Assert.Equal((503, "pelagrin-server", "unavailable"), await Health(s));
            Assert.Contains(s.Log(), l => l.StartsWith("health check: store does not take a write", StringComparison.Ordinal));
        }
        finally
        {
            // The test closed the store itself, so the server's own close of it fails; the rest is stopped.
            try { await s.DisposeAsync(); } catch (ObjectDisposedException) { }
            try { Directory.Delete(s.DataDir, true); } catch (IOException) { }
        }
    }

    [StoreFact]
    public async Task Healthz_turns_503_while_the_store_answers_reads_but_takes_no_write()
    {
        await using var s = await StartAsync();
        // Writes to the probe table fail until this block ends.
        using (StoreFaults.FailWrites(s, "health_probe"))
        {
            Assert.Equal((503, "pelagrin-server", "unavailable"), await Health(s));
            // Reads still work at this point, so a health check that only read would wrongly
            // report "ok".
            Assert.Equal(1L, s.Query("SELECT 1"));
        }
        Assert.Equal((200, "pelagrin-server", "ok"), await Health(s));
        Assert.Equal((200, "pelagrin-server", "ok"), await Health(s));
        // Two successful checks in a row leave one row, so probing does not make the table grow.
        Assert.Equal(1L, s.Query("SELECT COUNT(*) FROM health_probe"));
    }
}
