/*
 * Binds each new connection to the given local address before dialling, so the server sees that
 * address as the client's.
 */
using System.Net;
using System.Net.Sockets;

namespace Pelagrin.Server.Tests.Support;

/// <summary>HTTP clients whose connections leave from a chosen loopback address, so a test can be several clients.</summary>
public static class LoopbackClient
{
    public static HttpClient From(string source)
    {
        // Port 0 lets the system pick a free port at each bind, so one client can open several
        // connections.
        var local = new IPEndPoint(IPAddress.Parse(source), 0);
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(local);
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    // Until the stream takes ownership, nothing else would close the socket when
                    // the bind or connect fails or is cancelled.
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
    }
}
