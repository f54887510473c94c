/*
 * Stands in for the network behind an HttpClient: SendAsync reads the body, logs the request and
 * only then lets the supplied function produce a reply, or throw to mimic a failed connection.
 */
using System.Collections.Concurrent;
using System.Net;

namespace Pelagrin.Framework.Tests.Async;

/// <summary>An HTTP handler answering from a function, recording every request with its form body.</summary>
public sealed class FakeHttp : HttpMessageHandler
{
    private readonly Func<HttpRequestMessage, string, Task<HttpResponseMessage>> _answer;

    public FakeHttp(Func<HttpRequestMessage, string, Task<HttpResponseMessage>> answer) => _answer = answer;

    public ConcurrentQueue<(string Method, string Url, string Body)> Requests { get; } = new();

    public static HttpResponseMessage Ok(string body) => new(HttpStatusCode.OK) { Content = new StringContent(body) };

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        // Queued before the answer is awaited, so a test can count a request whose reply is still
        // held back.
        Requests.Enqueue((request.Method.Method, request.RequestUri!.ToString(), body));
        return await _answer(request, body);
    }
}
