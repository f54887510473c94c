using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Pelagrin.Protocol;

namespace Pelagrin.Server.Tests.Support;

/// <summary>HTTP clients whose connections leave from a chosen loopback address, so a test can be several clients.</summary>
public static class LoopbackClient
{
    public static HttpClient From(string source)
    {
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
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>One operation through the envelope with the given settings' keys, as the game sends it.</summary>
    public static async Task<Reply> Call(this HttpClient http, ServerSettings settings, PayloadCipher cipher, string apiUrl, string api,
        params (string, string)[] fields)
    {
        var form = TestServer.Form(cipher.EncryptToHex(TestServer.BuildPayload(fields, null)), TestServer.Api + api, settings.ApiKey,
            settings.GameType.ToString(System.Globalization.CultureInfo.InvariantCulture), settings.GameEnum.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var response = await http.PostAsync(apiUrl, new FormUrlEncodedContent(form));
        return new Reply(JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }
}
