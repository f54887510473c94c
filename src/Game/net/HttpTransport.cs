/*
 * Sends a form on a background task and reports the outcome as a WebResult. PostForm returns
 * without waiting; Run turns a reply, an error status, a timeout or a network failure into one
 * result and passes the callback to postToMainThread, since its awaits may resume on a pool
 * thread.
 */
using System.Net;

namespace Pelagrin.Game.net;

/// <summary>Form posts through one shared <see cref="HttpClient"/>; completions are handed to the main thread.</summary>
public sealed class HttpTransport(HttpClient http, Action<Action> postToMainThread) : IWebTransport
{
    /// <summary>
    /// Built on first use and reused so that connections are pooled. Its own timeout is off because
    /// each request brings its own; pooled connections are replaced after five minutes, which lets
    /// DNS changes take effect.
    /// </summary>
    private static readonly Lazy<HttpClient> Shared = new(() => new HttpClient(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
    }) { Timeout = Timeout.InfiniteTimeSpan });

    public HttpTransport(Action<Action> postToMainThread) : this(Shared.Value, postToMainThread) { }

    public void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form, TimeSpan timeout, Action<WebResult> onDone)
    {
        _ = Run(url, form, timeout, onDone);
    }

    private async Task Run(string url, IReadOnlyList<KeyValuePair<string, string>> form, TimeSpan timeout, Action<WebResult> onDone)
    {
        WebResult result;
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var content = new FormUrlEncodedContent(form);
            using var response = await http.PostAsync(url, content, cts.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            // An error status discards the body: a 404 becomes a fault such as "HTTP/1.1 404 Not
            // Found".
            result = response.IsSuccessStatusCode
                ? WebResult.Body(text)
                : WebResult.Fault($"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            // The timer is the only thing that cancels this source, so cancellation here means the
            // time ran out.
            result = WebResult.Fault("Request timeout");
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or UriFormatException or IOException)
        {
            result = WebResult.Fault(e.Message);
        }
        postToMainThread(() => onDone(result));
    }
}
