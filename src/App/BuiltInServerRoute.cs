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
    // The running server's own address, read once per server rather than on every request (one reference,
    // so requests on other threads see either the old pair or the new one).
    private sealed record Known(ReferenceServer Server, Uri? Own);

    private Known? _known;

    public bool Serves(Uri url) =>
        Own() is { } own && url.Scheme == own.Scheme && url.Port == own.Port
        && IPAddress.TryParse(url.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip)
        && string.Equals(url.Host, own.Host, StringComparison.OrdinalIgnoreCase);

    private Uri? Own()
    {
        if (server() is not { } s) return null;
        var known = _known;
        if (known == null || !ReferenceEquals(known.Server, s))
            _known = known = new Known(s, Uri.TryCreate(s.Address, UriKind.Absolute, out var parsed) ? parsed : null);
        return known.Own;
    }

    public async Task<InProcessReply> SendAsync(string method, string pathAndQuery, IReadOnlyList<KeyValuePair<string, string>>? form,
        CancellationToken cancel)
    {
        var s = server() ?? throw new InvalidOperationException("the built-in server has stopped");
        var (status, body) = await s.AnswerAsync(method, pathAndQuery.Split('?', 2)[0], form).WaitAsync(cancel).ConfigureAwait(false);
        return new InProcessReply(status, body);
    }
}
