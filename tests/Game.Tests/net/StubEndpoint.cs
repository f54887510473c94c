/*
 * Speaks just enough HTTP over a raw TcpListener to test the sender. The constructor starts
 * listening, publishes the chosen port in Url and leaves the accept loop running; a client is then
 * either answered on its own task or held open in silence. Dispose ends the loop and closes the
 * held clients.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Pelagrin.Game.net;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.Tests.Net;

/// <summary>A loopback HTTP endpoint that answers every request with a fixed status and body, or never answers.</summary>
public sealed class StubEndpoint : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Keeps unanswered connections open until Dispose. It is locked because the accept loop and
    /// Dispose can run on different threads.
    /// </summary>
    private readonly List<TcpClient> _held = [];

    public StubEndpoint(int status, string body, bool hang = false)
    {
        _listener.Start();
        // The port is known only after Start, since port 0 asks the system for a free one.
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/API";
        _ = Serve(status, body, hang);
    }

    public string Url { get; }

    private async Task Serve(int status, string body, bool hang)
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                if (hang)
                {
                    lock (_held) _held.Add(client);
                    continue;
                }
                _ = Answer(client, status, body);
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
    }

    private static async Task Answer(TcpClient client, int status, string body)
    {
        using (client)
        {
            var stream = client.GetStream();
            var buffer = new byte[64 * 1024];
            var seen = new StringBuilder();
            // Read the head and the announced body before answering.
            while (true)
            {
                var n = await stream.ReadAsync(buffer);
                // Zero bytes means the client closed before its request was complete, so there is
                // nobody to answer.
                if (n == 0) return;
                // ASCII decoding yields one character per byte, so lengths in this text can be
                // compared with Content-Length.
                seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
                var text = seen.ToString();
                var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (end < 0) continue;
                var lengthLine = text[..end].Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                var length = lengthLine == null ? 0 : int.Parse(lengthLine["Content-Length:".Length..].Trim());
                // The 4 is the blank-line separator. With the head ending at 100 and a length of
                // 20, reading stops once 124 characters have arrived.
                if (text.Length - end - 4 >= length) break;
            }
            var payload = Encoding.UTF8.GetBytes(body);
            // The length counts UTF-8 bytes, not characters, so a body with non-ASCII text is
            // announced correctly.
            var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Internal Server Error")}\r\nContent-Type: application/json\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(payload);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
        _stop.Dispose();
    }
}
