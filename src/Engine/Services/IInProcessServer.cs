namespace Pelagrin.Engine.Services;

/// <summary>
/// A server running in this process that answers requests for its own address directly, without the
/// network: the same answers, without loading an HTTP client or a loopback connection per request.
/// </summary>
public interface IInProcessServer
{
    /// <summary>True when requests to <paramref name="url"/> are this server's to answer.</summary>
    bool Serves(Uri url);

    /// <summary>Answers one request; <paramref name="form"/> is the body of a POST, null for a GET.</summary>
    Task<InProcessReply> SendAsync(string method, string pathAndQuery, IReadOnlyList<KeyValuePair<string, string>>? form,
        CancellationToken cancel);
}

/// <summary>An in-process answer: its HTTP status and body.</summary>
public sealed record InProcessReply(int StatusCode, byte[] Body);
