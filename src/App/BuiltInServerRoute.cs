using System.Net;
using Pelagrin.Engine.Services;
using Pelagrin.Server;

namespace Pelagrin.App;

/// <summary>
/// The game's requests to its own built-in server, answered in this process. The server still listens on its
/// port for anyone else; the game itself needs no HTTP client and no loopback connection to reach it.
/// </summary>
internal sealed class BuiltInServerRoute(Func<ReferenceServer?> server) : IInProcessServer
{
    public bool Serves(Uri url) =>
        server() is { } s && Uri.TryCreate(s.Address, UriKind.Absolute, out var own)
                          && url.Scheme == own.Scheme && url.Port == own.Port
                          && IPAddress.TryParse(url.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip)
                          && string.Equals(url.Host, own.Host, StringComparison.OrdinalIgnoreCase);

    public async Task<InProcessReply> SendAsync(string method, string pathAndQuery, IReadOnlyList<KeyValuePair<string, string>>? form,
        CancellationToken cancel)
    {
        var s = server() ?? throw new InvalidOperationException("the built-in server has stopped");
        var (status, body) = await s.AnswerAsync(method, pathAndQuery.Split('?', 2)[0], form).WaitAsync(cancel).ConfigureAwait(false);
        return new InProcessReply(status, body);
    }
}
