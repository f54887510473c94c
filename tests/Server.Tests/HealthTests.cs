/*
 * Checks that /healthz reports the state of the store and not just that the process is up: 200
 * while the store answers, 503 once it does not.
 */
using System.Text.Json;
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Server.Tests;

public class HealthTests
{
    /// <summary>
    /// Checks the media type on both paths, so the 503 must be JSON too. The strings are read out
    /// before the document is disposed.
    /// </summary>
    private static async Task<(int Status, string? Service, string? State)> Health(TestServer s)
    {
        using var r = await s.Http.GetAsync(s.Server.Address + "/healthz");
        Assert.Equal("application/json", r.Content.Headers.ContentType?.MediaType);
        using var body = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return ((int)r.StatusCode, body.RootElement.GetProperty("service").GetString(),
            body.RootElement.GetProperty("status").GetString());
    }

    [Fact]
    public async Task Healthz_names_the_service_and_turns_503_when_the_store_stops_answering()
    {
        var s = await TestServer.StartAsync();
        try
        {
            Assert.Equal((200, "pelagrin-server", "ok"), await Health(s));

            // Only the store goes away; the HTTP listener keeps running and can still answer.
            s.Server.Context.Db.Dispose();
            Assert.Equal((503, "pelagrin-server", "unavailable"), await Health(s));
            Assert.Contains(s.Log(), l => l.StartsWith("health check: store does not answer", StringComparison.Ordinal));
        }
        finally
        {
            // The test closed the store itself, so the server's own close of it fails; the rest is stopped.
            try { await s.DisposeAsync(); } catch (ObjectDisposedException) { }
            // Cleans up here because the dispose above may have thrown early. A file still in use
            // must not fail the test.
            try { Directory.Delete(s.DataDir, true); } catch (IOException) { }
        }
    }
}
