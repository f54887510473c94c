/*
 * Serves test pictures over real HTTP on a loopback port. The constructor starts an accept loop
 * that hands each request to its own task, which counts the hit, waits while replies are held,
 * then sends the stored body or a 404. The test thread and the answering tasks share the
 * concurrent dictionaries and the hold state.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Pelagrin.Game.Tests.Support;

/// <summary>A small loopback HTTP server serving fixed bodies by path and counting requests.</summary>
public sealed class PictureServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, byte[]> _bodies = new();
    private readonly ConcurrentDictionary<string, int> _hits = new();
    private readonly Task _loop;
    private volatile bool _holding;
    /// <summary>
    /// Starts set, so replies pass until Hold resets it.
    /// </summary>
    private readonly ManualResetEventSlim _release = new(true);

    public PictureServer()
    {
        // Binding port 0 makes the system pick a free port, which the listener's prefix has to
        // name. The probe must stop before the listener can take that port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public string BaseUrl { get; }

    /// <summary>Whether replies announce their length; otherwise they are sent chunked.</summary>
    public bool SendLength { get; set; }

    /// <summary>
    /// The key is compared with the URL's absolute path, so it starts with a slash and has no query
    /// string.
    /// </summary>
    public void Serve(string path, byte[] body) => _bodies[path] = body;

    public int Hits(string path) => _hits.TryGetValue(path, out var n) ? n : 0;

    public int TotalHits => _hits.Values.Sum();

    /// <summary>Replies wait until <see cref="Release"/>, so requests can overlap.</summary>
    public void Hold()
    {
        _holding = true;
        _release.Reset();
    }

    public void Release()
    {
        _holding = false;
        _release.Set();
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener makes the pending accept throw, which is how the loop
                // ends.
                return;
            }
            // Not awaited, so a held reply does not keep the loop from accepting the next request.
            _ = Task.Run(() => Answer(context));
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath;
        // Counted before the hold, so a test can see requests that are still waiting. Paths
        // answered with 404 count too.
        _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        if (_holding)
            _release.Wait(TimeSpan.FromSeconds(20));
        try
        {
            if (_bodies.TryGetValue(path, out var body))
            {
                context.Response.StatusCode = 200;
                context.Response.ContentType = "image/png";
                if (SendLength)
                    context.Response.ContentLength64 = body.Length;
                context.Response.OutputStream.Write(body);
            }
            else
            {
                context.Response.StatusCode = 404;
            }
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
        {
        }
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // Frees held answers first, then stops the listener so that the loop waited on below can
        // finish.
        _release.Set();
        _listener.Stop();
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }
}
