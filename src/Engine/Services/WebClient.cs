using System.Net;

namespace Pelagrin.Engine.Services;

/// <summary>
/// HTTP over one shared <see cref="HttpClient"/>, or straight to a server in this process for its own address;
/// every completion runs on the main thread queue.
/// </summary>
public sealed class WebClient
{
    // Made on the first request that goes over the network: a game that only talks to its built-in server never
    // loads the HTTP client.
    private static class Network
    {
        public static readonly HttpClient Shared = new(new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan, // each call sets its own
        };
    }

    private readonly MainThreadQueue _queue;

    /// <summary>Completions go to <paramref name="queue"/>.</summary>
    public WebClient(MainThreadQueue queue) => _queue = queue;

    /// <summary>
    /// When set, requests wait for it to finish before they go out (however it finishes), within their own
    /// timeout: a server started beside the game need not be listening before the first frame is drawn.
    /// </summary>
    public Task? SendGate { get; set; }

    /// <summary>A server in this process, asked after <see cref="SendGate"/> whether it serves a request's address.</summary>
    public IInProcessServer? InProcess { get; set; }

    /// <summary>
    /// POSTs form fields (in order); <paramref name="onDone"/> runs on the main thread exactly once. A reply longer
    /// than <paramref name="maxBytes"/> is not read to the end and fails the request.
    /// </summary>
    public void PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, TimeSpan timeout, Action<WebResult> onDone,
        long? maxBytes = null) =>
        _ = Send("POST", url, fields.ToList(), timeout, onDone, binary: false, maxBytes);

    /// <summary>
    /// GETs a resource (text and bytes); <paramref name="onDone"/> runs on the main thread exactly once.
    /// A body longer than <paramref name="maxBytes"/> is not read to the end and fails the request.
    /// </summary>
    public void Get(string url, Action<WebResult> onDone, TimeSpan? timeout = null, long? maxBytes = null) =>
        _ = Send("GET", url, null, timeout ?? TimeSpan.FromSeconds(30), onDone, binary: true, maxBytes);

    private async Task Send(string method, string url, List<KeyValuePair<string, string>>? form, TimeSpan timeout,
        Action<WebResult> onDone, bool binary, long? maxBytes = null)
    {
        if (timeout < TimeSpan.Zero && timeout != Timeout.InfiniteTimeSpan) timeout = TimeSpan.Zero;
        WebResult result;
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            if (SendGate is { IsCompleted: false } gate)
                await gate.ContinueWith(_ => { }, cts.Token, TaskContinuationOptions.None, TaskScheduler.Default).ConfigureAwait(false);
            var (status, reason, bytes) = InProcess is { } local && Uri.TryCreate(url, UriKind.Absolute, out var uri) && local.Serves(uri)
                ? await SendInProcess(local, method, uri, form, maxBytes, cts.Token).ConfigureAwait(false)
                : await SendOverNetwork(method, url, form, maxBytes, cts.Token).ConfigureAwait(false);
            if (bytes == null)
            {
                _queue.Post(() => onDone(new WebResult(false, status, null, null, $"Response longer than {maxBytes} bytes")));
                return;
            }
            var text = System.Text.Encoding.UTF8.GetString(bytes);
            result = status is >= 200 and <= 299
                ? new WebResult(true, status, text, binary ? bytes : null, null)
                : new WebResult(false, status, text, binary ? bytes : null, $"HTTP {status} {reason}");
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            result = new WebResult(false, 0, null, null, "Request timed out", TimedOut: true);
        }
        catch (Exception ex)
        {
            // Whatever went wrong on the wire, the caller hears exactly once, on the main thread.
            result = new WebResult(false, 0, null, null, ex.Message);
        }
        _queue.Post(() => onDone(result));
    }

    private static async Task<(int Status, string? Reason, byte[]? Body)> SendOverNetwork(string method, string url,
        List<KeyValuePair<string, string>>? form, long? maxBytes, CancellationToken token)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), url);
        if (form != null) request.Content = new FormUrlEncodedContent(form);
        using var response = await Network.Shared.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token)
            .ConfigureAwait(false);
        return ((int)response.StatusCode, response.ReasonPhrase, await ReadBody(response.Content, maxBytes, token).ConfigureAwait(false));
    }

    private static async Task<(int Status, string? Reason, byte[]? Body)> SendInProcess(IInProcessServer local, string method,
        Uri uri, List<KeyValuePair<string, string>>? form, long? maxBytes, CancellationToken token)
    {
        // On the thread pool, as a request over the network would be: the server's work stays off the caller's frame.
        var reply = await Task.Run(() => local.SendAsync(method, uri.PathAndQuery, form, token), token).WaitAsync(token).ConfigureAwait(false);
        var body = reply.Body.Length > maxBytes ? null : reply.Body;
        return (reply.StatusCode, ReasonPhrase(reply.StatusCode), body);
    }

    // The phrases a server's status line carries for the statuses the game's servers send.
    private static string ReasonPhrase(int status) => status switch
    {
        400 => "Bad Request",
        404 => "Not Found",
        405 => "Method Not Allowed",
        413 => "Payload Too Large",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => ((HttpStatusCode)status).ToString(),
    };

    // Null when the body is longer than the limit; reading stops there.
    private static async Task<byte[]?> ReadBody(HttpContent content, long? maxBytes, CancellationToken token)
    {
        if (maxBytes is not { } limit)
            return await content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        if (content.Headers.ContentLength > limit)
            return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > limit)
                return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
