using System.Net;

namespace Pelagrin.Engine.Services;

/// <summary>HTTP over one shared <see cref="HttpClient"/>; every completion runs on the main thread queue.</summary>
public sealed class WebClient
{
    private static readonly HttpClient Shared = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each call sets its own
    };

    private readonly MainThreadQueue _queue;

    /// <summary>Completions go to <paramref name="queue"/>.</summary>
    public WebClient(MainThreadQueue queue) => _queue = queue;

    /// <summary>
    /// When set, requests wait for it to finish before they go out (however it finishes), within their own
    /// timeout: a server started beside the game need not be listening before the first frame is drawn.
    /// </summary>
    public Task? SendGate { get; set; }

    /// <summary>POSTs form fields (in order); <paramref name="onDone"/> runs on the main thread exactly once.</summary>
    public void PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, TimeSpan timeout, Action<WebResult> onDone)
    {
        var content = new FormUrlEncodedContent(fields.ToList());
        _ = Send(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = content }, timeout, onDone, binary: false);
    }

    /// <summary>
    /// GETs a resource (text and bytes); <paramref name="onDone"/> runs on the main thread exactly once.
    /// A body longer than <paramref name="maxBytes"/> is not read to the end and fails the request.
    /// </summary>
    public void Get(string url, Action<WebResult> onDone, TimeSpan? timeout = null, long? maxBytes = null) =>
        _ = Send(() => new HttpRequestMessage(HttpMethod.Get, url), timeout ?? TimeSpan.FromSeconds(30), onDone, binary: true, maxBytes);

    private async Task Send(Func<HttpRequestMessage> make, TimeSpan timeout, Action<WebResult> onDone, bool binary,
        long? maxBytes = null)
    {
        if (timeout < TimeSpan.Zero && timeout != Timeout.InfiniteTimeSpan) timeout = TimeSpan.Zero;
        WebResult result;
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            if (SendGate is { IsCompleted: false } gate)
                await gate.ContinueWith(_ => { }, cts.Token, TaskContinuationOptions.None, TaskScheduler.Default).ConfigureAwait(false);
            using var request = make();
            using var response = await Shared.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token)
                .ConfigureAwait(false);
            var bytes = await ReadBody(response.Content, maxBytes, cts.Token).ConfigureAwait(false);
            if (bytes == null)
            {
                _queue.Post(() => onDone(new WebResult(false, (int)response.StatusCode, null, null,
                    $"Response longer than {maxBytes} bytes")));
                return;
            }
            var text = System.Text.Encoding.UTF8.GetString(bytes);
            result = response.IsSuccessStatusCode
                ? new WebResult(true, (int)response.StatusCode, text, binary ? bytes : null, null)
                : new WebResult(false, (int)response.StatusCode, text, binary ? bytes : null, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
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
