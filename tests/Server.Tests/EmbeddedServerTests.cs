/*
 * Tests when EmbeddedServer.StartIfNeededAsync starts a server: only for a loopback address where
 * nothing answers yet, and null otherwise. One free port serves all the calls, so their order
 * matters.
 */
using System.Net;
using System.Net.Sockets;
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Server.Tests;

public class EmbeddedServerTests
{
    [Fact]
    public async Task Starts_only_for_a_silent_loopback_endpoint()
    {
        // Port 0 makes the system pick a free port; stopping the listener leaves that port silent.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var url = $"http://127.0.0.1:{port}/API";
        var dir = Path.Combine(Path.GetTempPath(), "pelagrin-embedded-" + Guid.NewGuid().ToString("N"));

        try
        {
            Assert.Null(await EmbeddedServer.StartIfNeededAsync("https://game.example.com:6001/API", dir, TestServer.Settings));
            // Nothing listens on the port yet, so the null is due to the address.
            Assert.Null(await EmbeddedServer.StartIfNeededAsync($"http://10.0.0.1:{port}/API", dir, TestServer.Settings));

            await using var started = await EmbeddedServer.StartIfNeededAsync(url, dir, TestServer.Settings, _ => { });
            Assert.NotNull(started);
            Assert.Equal(url, started.ApiUrl);
            // The first server is still running here, so its address is no longer silent.
            Assert.Null(await EmbeddedServer.StartIfNeededAsync(url, dir, TestServer.Settings, _ => { }));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
