using System.Net;
using Microsoft.AspNetCore.Http;

namespace Pelagrin.Server.Protocol;

/// <summary>
/// Who a request comes from, for the per-client limits: the connection's address, or, when that is one of the
/// trusted proxies, the nearest address in X-Forwarded-For that is not (a client can write anything into the
/// header, so only the hops our own proxies added are believed). With no trusted proxy no header is read.
/// </summary>
public sealed class ClientAddresses
{
    public const string ForwardedFor = "X-Forwarded-For";

    private readonly IPNetwork[] _trusted;

    private ClientAddresses(IPNetwork[] trusted) => _trusted = trusted;

    /// <summary>Addresses or networks separated by commas ("10.0.0.2, 10.1.0.0/16, fd00::/8"); empty or null trusts none.</summary>
    public static ClientAddresses Parse(string? trusted)
    {
        var networks = new List<IPNetwork>();
        foreach (var part in (trusted ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (IPNetwork.TryParse(part, out var network)) networks.Add(network);
            else if (IPAddress.TryParse(part, out var address)) networks.Add(new IPNetwork(Normal(address), Normal(address).GetAddressBytes().Length * 8));
            else throw new ArgumentException($"TrustedProxies: \"{part}\" is neither an address nor a network (address/prefix)");
        }
        return new ClientAddresses([.. networks]);
    }

    /// <summary>The key of the request's client for the limits.</summary>
    public string KeyOf(HttpContext http)
    {
        var client = http.Connection.RemoteIpAddress is { } remote ? Normal(remote) : null;
        if (client != null && _trusted.Length > 0 && IsTrusted(client) && http.Request.Headers[ForwardedFor] is { Count: > 0 } values)
        {
            // From the nearest hop outwards: each trusted proxy vouches for the address before it.
            var hops = values.SelectMany(v => (v ?? "").Split(',', StringSplitOptions.TrimEntries)).ToArray();
            for (var i = hops.Length - 1; i >= 0 && IsTrusted(client); i--)
            {
                if (!IPAddress.TryParse(hops[i], out var hop)) break;
                client = Normal(hop);
            }
        }
        return ApiCall.ClientKey(client);
    }

    private bool IsTrusted(IPAddress address) => _trusted.Any(n => n.Contains(address));

    private static IPAddress Normal(IPAddress a) => a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a;
}
