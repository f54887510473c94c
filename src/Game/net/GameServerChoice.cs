using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pelagrin.Game.net;

/// <summary>What the command line and the settings file say about the game server.</summary>
/// <param name="WebUrl">The endpoint to use: the one given, else the settings file's.</param>
/// <param name="ResourceUrl">The settings file's picture store.</param>
/// <param name="ServerGiven">The endpoint was given on the command line.</param>
/// <param name="ResourcesGiven">A picture store given on the command line, if any.</param>
public sealed record GameServerRequest(string WebUrl, string ResourceUrl, bool ServerGiven, string? ResourcesGiven = null);

/// <summary>A built-in server that was started: its endpoint and its base address (which serves the pictures).</summary>
public sealed record BuiltInServer(string ApiUrl, string Address);

/// <summary>The server the game talks to, where its pictures come from, and the one log line that says so.</summary>
public sealed record GameServerChoiceResult(string WebUrl, string ResourceUrl, bool BuiltIn, string LogLine);

/// <summary>
/// Decides which game server the game talks to. An endpoint is trusted as a Pelagrin server only when its
/// health address says so; with the settings file's loopback endpoint, anything else there (another
/// program, a server without its store) makes the game start its built-in server, on the endpoint's port
/// when that is free, else on a free one.
/// </summary>
public static class GameServerChoice
{
    public const string HealthPath = "/healthz";
    public const string ServiceName = "pelagrin-server";

    // Made on the first probe that finds something listening: a game on its built-in server never needs it.
    private static class Network
    {
        public static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>What answered the health request: null for a healthy Pelagrin server, else why not.</summary>
    public sealed record Probe(bool Answered, string? Problem)
    {
        public bool IsPelagrin => Answered && Problem == null;
    }

    /// <summary>Base address of an endpoint: the endpoint without a last "/API" segment (that is where pictures live).</summary>
    public static string BaseOf(string webUrl)
    {
        var trimmed = webUrl.TrimEnd('/');
        return trimmed.EndsWith("/API", StringComparison.Ordinal) ? trimmed[..^"/API".Length] : trimmed;
    }

    /// <summary>Asks <c>GET base/healthz</c>; a refused or timed-out connection counts as nothing answering.</summary>
    public static async Task<Probe> ProbeAsync(string webUrl, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        // On this machine a refused connection is known at once, before any HTTP (whose client is then never loaded).
        if (LoopbackBase(webUrl) != null && Uri.TryCreate(webUrl, UriKind.Absolute, out var local)
            && await Listens(local, cts.Token).ConfigureAwait(false) is { } listens && !listens)
            return new Probe(false, "nothing listens there");
        return await ProbeHealthAsync(webUrl, timeout, cts).ConfigureAwait(false);
    }

    private static async Task<Probe> ProbeHealthAsync(string webUrl, TimeSpan timeout, CancellationTokenSource cts)
    {
        HttpResponseMessage response;
        try
        {
            response = await Network.Http.GetAsync(BaseOf(webUrl) + HealthPath, HttpCompletionOption.ResponseHeadersRead, cts.Token)
                .ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return new Probe(false, $"no answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ConnectionError)
        {
            return new Probe(false, "nothing listens there");
        }
        catch (HttpRequestException e)
        {
            return new Probe(true, "no HTTP answer (" + e.HttpRequestError + ")");
        }
        using (response)
        {
            Health? health = null;
            try
            {
                if (response.Content.Headers.ContentLength is null or < 4096)
                    health = await response.Content.ReadFromJsonAsync(HealthJson.Default.Health, cts.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or OperationCanceledException
                                          or HttpRequestException)
            {
            }
            if (health?.service != ServiceName)
                return new Probe(true, $"not a Pelagrin server (HTTP {(int)response.StatusCode} on {HealthPath})");
            if (response.StatusCode != HttpStatusCode.OK || health.status != "ok")
                return new Probe(true, $"a Pelagrin server whose store does not answer (HTTP {(int)response.StatusCode})");
            return new Probe(true, null);
        }
    }

    // False when the port refuses the connection; null when that cannot be told (the HTTP probe then decides).
    // Told by the socket's error code rather than a caught exception: a failed connect's exception records its stack
    // with source lines, which loads the symbol reader and the game's symbol files (megabytes) for nothing.
    private static async Task<bool?> Listens(Uri url, CancellationToken token)
    {
        if (!IPAddress.TryParse(url.Host.Trim('[', ']'), out var ip)) return null;
        using var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        using var connect = new SocketAsyncEventArgs { RemoteEndPoint = new IPEndPoint(ip, url.Port) };
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        connect.Completed += (_, _) => done.TrySetResult();
        if (socket.ConnectAsync(connect))
        {
            using (token.Register(() => Socket.CancelConnectAsync(connect)))
                await done.Task.ConfigureAwait(false);
        }
        return connect.SocketError switch
        {
            SocketError.Success => true,
            SocketError.ConnectionRefused => false,
            _ => null, // cancelled (OperationAborted), unreachable, ...
        };
    }

    /// <summary>
    /// Chooses the server. <paramref name="startBuiltIn"/> starts the built-in server on the given base address
    /// ("http://127.0.0.1:0" for a free port) and returns null when that port is taken.
    /// </summary>
    public static async Task<GameServerChoiceResult> ChooseAsync(GameServerRequest request,
        Func<string, Task<BuiltInServer?>> startBuiltIn, TimeSpan? probeTimeout = null)
    {
        var url = request.WebUrl;
        var probe = await ProbeAsync(url, probeTimeout ?? TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        if (probe.IsPelagrin)
            return External(request, "a Pelagrin server answered");

        var loopback = LoopbackBase(url);
        if (loopback == null)
            return External(request, probe.Problem!);
        if (!probe.Answered && await startBuiltIn(loopback).ConfigureAwait(false) is { } here)
            return BuiltIn(request, here, "nothing answered there");
        if (request.ServerGiven)
            return External(request, probe.Problem! + "; used as given");

        // The settings file's own endpoint is taken by something else: play on a server of our own instead.
        var host = new Uri(loopback).Host;
        if (await startBuiltIn($"http://{host}:0").ConfigureAwait(false) is { } free)
            return BuiltIn(request, free, $"{url}: {probe.Problem}");
        return External(request, probe.Problem! + "; the built-in server could not start");
    }

    /// <summary>The endpoint as requested, when no check could be made: pictures as with an external server.</summary>
    public static GameServerChoiceResult Unchecked(GameServerRequest request, string why) =>
        External(request, "not checked: " + why);

    private static GameServerChoiceResult External(GameServerRequest request, string why)
    {
        var pictures = request.ResourcesGiven ?? (request.ServerGiven ? BaseOf(request.WebUrl) : request.ResourceUrl);
        return new GameServerChoiceResult(request.WebUrl, pictures, false,
            $"game server {request.WebUrl} (external: {why}); pictures from {pictures}");
    }

    private static GameServerChoiceResult BuiltIn(GameServerRequest request, BuiltInServer server, string why)
    {
        var pictures = request.ResourcesGiven ?? server.Address;
        return new GameServerChoiceResult(server.ApiUrl, pictures, true,
            $"game server {server.ApiUrl} (built-in: {why}); pictures from {pictures}");
    }

    // "http://127.0.0.1:6001" for a plain-HTTP loopback endpoint ending in /API, where a built-in server may run.
    private static string? LoopbackBase(string webUrl)
    {
        if (!Uri.TryCreate(webUrl, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp
            || !IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) || !IPAddress.IsLoopback(ip)
            || !string.Equals(uri.AbsolutePath.TrimEnd('/'), "/API", StringComparison.Ordinal))
            return null;
        return $"http://{uri.Host}:{uri.Port}";
    }

    internal sealed record Health(string? service, string? status);
}

[JsonSerializable(typeof(GameServerChoice.Health))]
internal sealed partial class HealthJson : JsonSerializerContext;
