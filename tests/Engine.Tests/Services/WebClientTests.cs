/*
 * Exercises the host's web client over real loopback sockets. Each test queues requests on
 * `_t.Host.Web`, then calls StepUntil, which runs frames until the result callbacks have stored
 * their answers in captured locals. TinyServer answers from a background task, echoing the request
 * or staying silent, and FreePort supplies ports on which nothing listens. Frames must keep
 * running while a test waits, because results are handed over on the main thread inside the frame
 * loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Pelagrin.Engine.Services;

namespace Pelagrin.Engine.Tests.Services;

public sealed class WebClientTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Web_requests_complete_on_the_main_thread_in_the_frame_loop()
    {
        using var server = new TinyServer(respond: true);
        WebResult? got = null, posted = null;
        var mainThread = Environment.CurrentManagedThreadId;
        // Both callbacks fold their check into this flag. It starts true, so it proves something
        // only after StepUntil has seen both results arrive.
        var threadOk = true;
        _t.Host.Web.Get($"{server.Url}/IconImg/1.png", r => { got = r; threadOk &= Environment.CurrentManagedThreadId == mainThread; });
        // The values need form encoding: the space becomes "+", and "ü" becomes its two UTF-8
        // bytes, %C3%BC.
        _t.Host.Web.PostForm($"{server.Url}/API", new Dictionary<string, string> { ["a"] = "1 2", ["b"] = "ü" }, TimeSpan.FromSeconds(10),
            r => { posted = r; threadOk &= Environment.CurrentManagedThreadId == mainThread; });
        StepUntil(() => got != null && posted != null);
        Assert.True(got!.Ok);
        Assert.Equal("GET /IconImg/1.png", got.Text);
        Assert.Equal("GET /IconImg/1.png", Encoding.UTF8.GetString(got.Bytes!));
        Assert.True(posted!.Ok);
        Assert.Equal("a=1+2&b=%C3%BC", posted.Text);
        Assert.True(threadOk);
    }

    [Fact]
    public void Web_time_outs_and_refused_connections_are_failures_not_exceptions()
    {
        // This server accepts the request but sends no reply, so the 300 ms limit is what ends it.
        using var silent = new TinyServer(respond: false);
        WebResult? late = null, refused = null;
        _t.Host.Web.PostForm($"{silent.Url}/API", new Dictionary<string, string>(), TimeSpan.FromMilliseconds(300), r => late = r);
        // Nothing listens on this port, so the connection is refused long before the 10 s limit
        // and TimedOut must stay false.
        _t.Host.Web.Get($"http://127.0.0.1:{FreePort()}/x", r => refused = r, TimeSpan.FromSeconds(10));
        StepUntil(() => late != null && refused != null);
        Assert.True(late!.TimedOut);
        Assert.False(late.Ok);
        Assert.False(refused!.Ok);
        Assert.False(refused.TimedOut);
        Assert.NotNull(refused.Error);
    }

    [Fact]
    public void Requests_behind_a_send_gate_wait_for_it_and_still_time_out_on_their_own()
    {
        // The gate stands for a server still starting: nothing listens on the port until it opens.
        var port = FreePort();
        // Completing this source by hand opens the gate at a moment the test picks.
        var starting = new TaskCompletionSource();
        _t.Host.Web.SendGate = starting.Task;
        WebResult? waited = null, late = null;
        _t.Host.Web.PostForm($"http://127.0.0.1:{port}/API", new Dictionary<string, string> { ["a"] = "1" }, TimeSpan.FromSeconds(10), r => waited = r);
        _t.Host.Web.Get($"http://127.0.0.1:{port}/x", r => late = r, TimeSpan.FromMilliseconds(300));
        StepUntil(() => late != null);
        Assert.True(late!.TimedOut);
        Assert.Null(waited); // a refused connection would have answered long ago

        // The server must be listening before the gate opens, or the held POST would be refused.
        using var server = new TinyServer(respond: true, port);
        starting.SetResult();
        StepUntil(() => waited != null);
        Assert.True(waited!.Ok, waited.Error);
        Assert.Equal("a=1", waited.Text);
    }

    private void StepUntil(Func<bool> done)
    {
        // The 20 s cap is twice the longest request limit used here, so a hung request fails the
        // test instead of blocking it.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < deadline)
        {
            _t.Step();
            Thread.Sleep(5); // waiting on a real socket on another thread
        }
        Assert.True(done(), "request did not complete in 20 s");
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port; stopping the listener frees it for a later
        // server or a refused connection.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Answers each request with its method and path (GET) or its body (POST), or never answers.</summary>
    private sealed class TinyServer : IDisposable
    {
        private readonly HttpListener _listener = new();

        public TinyServer(bool respond, int? port = null)
        {
            port ??= FreePort();
            Url = $"http://127.0.0.1:{port}";
            // HttpListener accepts only prefixes that end in a slash.
            _listener.Prefixes.Add(Url + "/");
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext ctx;
                    // Dispose closes the listener, which makes the pending wait throw; returning
                    // here ends the loop quietly.
                    try { ctx = await _listener.GetContextAsync(); }
                    catch (Exception) { return; }
                    if (!respond) continue;
                    var body = ctx.Request.HttpMethod == "POST"
                        ? await new StreamReader(ctx.Request.InputStream).ReadToEndAsync()
                        : $"GET {ctx.Request.Url!.AbsolutePath}";
                    var bytes = Encoding.UTF8.GetBytes(body);
                    ctx.Response.OutputStream.Write(bytes);
                    // Closing completes the response, so the client sees the end of the body.
                    ctx.Response.Close();
                }
            });
        }

        public string Url { get; }

        public void Dispose() => _listener.Close();
    }
}
