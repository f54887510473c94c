using System.Text;

namespace Pelagrin.Framework;

/// <summary>
/// One HTTP transfer (a GET, or a form POST) with its progress. The I/O runs off the main thread;
/// the fields are read by the waiting step on the main thread.
/// </summary>
public sealed class WebTransfer : IDisposable
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);
    // One client for every host's transfers (it keeps no state of theirs); a host may be handed its own.
    private static readonly Lazy<HttpClient> SharedClient = new(() => new HttpClient { Timeout = DefaultTimeout });

    private readonly CancellationTokenSource _cancel = new();
    private long _received;
    private long _length = -1;
    /// <summary>
    /// Volatile, and written last in Finish: a thread that sees true also sees the error, bytes and
    /// responseCode stored before it.
    /// </summary>
    private volatile bool _isDone;

    private WebTransfer(string url) => this.url = url;

    /// <summary>The client of the current host's transfers: the shared one, unless a test handed in its own.</summary>
    internal static HttpClient Client
    {
        get => FrameworkHost.WorldOrNull?.HttpClient ?? SharedClient.Value;
        set => FrameworkHost.World.HttpClient = value;
    }

    public readonly string url;

    public bool isDone => _isDone;

    /// <summary>The platform's error text, or null after a successful transfer.</summary>
    public string? error { get; private set; }

    public byte[] bytes { get; private set; } = [];

    public string text => Encoding.UTF8.GetString(bytes);

    public int responseCode { get; private set; }

    /// <summary>Progress of the body, 0 to 1 (0 while the length is unknown, 1 once done).</summary>
    public float progress
    {
        get
        {
            if (_isDone)
            {
                return 1f;
            }
            var length = Interlocked.Read(ref _length);
            // With 500 of 2000 bytes received this gives 0.25; a _length of -1, kept when the
            // reply has no Content-Length, gives 0.
            return length > 0 ? Math.Clamp((float)Interlocked.Read(ref _received) / length, 0f, 1f) : 0f;
        }
    }

    public static WebTransfer Get(string url)
    {
        var transfer = new WebTransfer(url);
        transfer.Begin(() => new HttpRequestMessage(HttpMethod.Get, url));
        return transfer;
    }

    /// <summary>Posts the fields as a form, in their order.</summary>
    public static WebTransfer PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var transfer = new WebTransfer(url);
        var list = fields.ToList();
        transfer.Begin(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(list) });
        return transfer;
    }

    public void Dispose()
    {
        // Cancels a transfer still running, which RunAsync reports as "Request aborted"; a
        // finished one keeps its results readable.
        if (!_isDone)
        {
            _cancel.Cancel();
        }
    }

    private void Begin(Func<HttpRequestMessage> makeRequest)
    {
        HttpRequestMessage request;
        try
        {
            request = makeRequest();
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException)
        {
            Finish(e.Message);
            return;
        }
        var client = Client;
        _ = Task.Run(() => RunAsync(client, request));
    }

    private async Task RunAsync(HttpClient client, HttpRequestMessage request)
    {
        try
        {
            using (request)
            using (var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false))
            {
                responseCode = (int)response.StatusCode;
                Interlocked.Exchange(ref _length, response.Content.Headers.ContentLength ?? -1);
                using var body = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
                using var buffer = new MemoryStream();
                var chunk = new byte[16 * 1024];
                int read;
                while ((read = await body.ReadAsync(chunk, _cancel.Token).ConfigureAwait(false)) > 0)
                {
                    buffer.Write(chunk, 0, read);
                    Interlocked.Add(ref _received, read);
                }
                bytes = buffer.ToArray();
                Finish(response.IsSuccessStatusCode ? null : $"HTTP/1.1 {responseCode} {response.ReasonPhrase}");
            }
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            Finish("Request aborted");
        }
        catch (OperationCanceledException)
        {
            Finish("Request timeout");
        }
        catch (HttpRequestException e)
        {
            Finish(e.Message);
        }
        catch (IOException e)
        {
            Finish(e.Message);
        }
    }

    private void Finish(string? failure)
    {
        error = failure;
        _isDone = true;
    }
}
