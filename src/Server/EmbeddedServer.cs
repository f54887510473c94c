using System.Net;
using System.Net.Sockets;

namespace Pelagrin.Server;

/// <summary>Lets the game play out of the box: runs the reference server in-process when the endpoint is local and silent.</summary>
public static class EmbeddedServer
{
    /// <summary>
    /// Starts the server on the endpoint's port when <paramref name="webUrl"/> is a plain-HTTP loopback
    /// address ending in /API and nothing answers there; otherwise (or when the port is taken) null.
    /// </summary>
    public static async Task<ReferenceServer?> StartIfNeededAsync(string webUrl, string dataDir, ServerSettings? settings = null,
        Action<string>? log = null)
    {
        if (!Uri.TryCreate(webUrl, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp
            || !IPAddress.TryParse(uri.Host, out var ip) || !IPAddress.IsLoopback(ip)
            || !string.Equals(uri.AbsolutePath.TrimEnd('/'), "/API", StringComparison.Ordinal))
            return null;
        if (await Answers(ip, uri.Port).ConfigureAwait(false)) return null;
        try
        {
            return await ReferenceServer.StartAsync(new ServerOptions
            {
                Urls = $"http://{uri.Host}:{uri.Port}",
                DataDir = dataDir,
                Settings = settings,
                ConsoleLog = log == null,
                LogSink = log,
            }).ConfigureAwait(false);
        }
        catch (IOException)
        {
            return null; // another process took the port in the meantime; it will answer instead
        }
    }

    private static async Task<bool> Answers(IPAddress ip, int port)
    {
        using var client = new TcpClient(ip.AddressFamily);
        using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
        try
        {
            await client.ConnectAsync(ip, port, cts.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return false;
        }
    }
}
