/*
 * Holds a client that takes the in-process route to the same results as a client that goes over
 * HTTP to the same running server. Each test gets a fresh server and a fresh game host: the server
 * supplies the address and the answers, the host supplies the main thread on which completions
 * arrive. Requests pass through Await, which steps the host's frames until the callback has run,
 * so a test reads like synchronous code. One test compares the two clients request by request; the
 * other covers which addresses the route accepts, the size limit and a stopped server.
 */
using Pelagrin.Engine;
using Pelagrin.Engine.Services;
using Pelagrin.Server;

namespace Pelagrin.App.Tests;

/// <summary>The game's requests to its built-in server, answered in this process instead of over loopback HTTP.</summary>
public sealed class BuiltInServerRouteTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"pelagrin-route-{Guid.NewGuid():N}");
    private ReferenceServer _server = null!;
    private GameHost _host = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so requests must be built from _server.Address,
        // never from this setting.
        _server = await ReferenceServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = Path.Combine(_dir, "server"),
            ConsoleLog = false,
            LogSink = _ => { },
        });
        _host = new GameHost(new GameHostOptions
        {
            Paths = new AppPaths(Path.Combine(AppContext.BaseDirectory, "assets"), _dir),
            LogToConsole = false,
        });
    }

    public async Task DisposeAsync()
    {
        _host.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // Waits (stepping frames, as the game would) for a request's one completion on the main thread.
    private WebResult Await(Action<Action<WebResult>> send)
    {
        // Written by the callback and polled by the loop below; null means that no completion has
        // arrived yet.
        WebResult? result = null;
        var calls = 0;
        send(r =>
        {
            calls++;
            result = r;
        });
        // Gives up after 1000 rounds of 10 ms, so at least 10 seconds; calls is then still 0 and
        // the assertion below fails.
        for (var waited = 0; result == null && waited < 1000; waited++)
        {
            _host.StepFrames(1);
            Thread.Sleep(10);
        }
        // Extra frames give a wrongly repeated completion the chance to arrive, so that the count
        // of exactly one means something.
        _host.StepFrames(3);
        Assert.Equal(1, calls);
        return result!;
    }

    private WebResult Get(WebClient web, string path) => Await(done => web.Get(_server.Address + path, done));

    private WebResult Post(WebClient web, string path, params (string, string)[] form) =>
        Await(done => web.PostForm(_server.Address + path, form.Select(f => KeyValuePair.Create(f.Item1, f.Item2)), TimeSpan.FromSeconds(10), done));

    [Fact]
    public void Every_path_answers_in_process_exactly_as_over_HTTP()
    {
        var network = new WebClient(_host.MainThread);
        var local = new WebClient(_host.MainThread) { InProcess = new BuiltInServerRoute(() => _server) };

        // A refused operation (no valid envelope), the health check, a picture, and what is not there.
        var pairs = new (WebResult Http, WebResult Local)[]
        {
            (Post(network, "/API", ("api", "Login"), ("data", "not+cipher text é&=")), Post(local, "/API", ("api", "Login"), ("data", "not+cipher text é&="))),
            (Get(network, "/healthz"), Get(local, "/healthz")),
            (Get(network, "/IconImg/5.png"), Get(local, "/IconImg/5.png")),
            (Get(network, "/API"), Get(local, "/API")),
            (Get(network, "/IconImg/..%2F..%2Fsecret.png"), Get(local, "/IconImg/..%2F..%2Fsecret.png")),
            (Get(network, "/nothing/here/at/all"), Get(local, "/nothing/here/at/all")),
        };
        foreach (var (http, inProcess) in pairs)
        {
            Assert.Equal((http.Ok, http.StatusCode, http.Text, http.Error), (inProcess.Ok, inProcess.StatusCode, inProcess.Text, inProcess.Error));
            // Compared apart from the tuple because tuple equality would compare the arrays by
            // reference, while this overload compares their contents.
            Assert.Equal(http.Bytes, inProcess.Bytes);
        }
        // Agreement alone would also hold if both clients failed alike, so the expected outcomes
        // are pinned from here on. The refused login is still a successful 200: the refusal is
        // told by the code in its body.
        Assert.Equal((true, 200), (pairs[0].Local.Ok, pairs[0].Local.StatusCode));
        Assert.Contains("\"code\"", pairs[0].Local.Text, StringComparison.Ordinal);
        Assert.Equal([0x89, 0x50, 0x4E, 0x47], pairs[2].Local.Bytes![..4]);
        Assert.Equal((false, 405, "HTTP 405 Method Not Allowed"), (pairs[3].Local.Ok, pairs[3].Local.StatusCode, pairs[3].Local.Error));
        Assert.Equal(404, pairs[4].Local.StatusCode);
    }

    [Fact]
    public async Task Only_the_servers_own_address_is_answered_in_process_and_a_stopped_server_refuses()
    {
        var route = new BuiltInServerRoute(() => _server);
        var own = new Uri(_server.Address + "/API");
        Assert.True(route.Serves(own));
        // Port 1 is swapped in, or 2 if the server itself has port 1, so the changed address
        // always differs from the real one.
        Assert.False(route.Serves(new UriBuilder(own) { Port = own.Port == 1 ? 2 : 1 }.Uri));
        Assert.False(route.Serves(new UriBuilder(own) { Scheme = "https" }.Uri));
        Assert.False(new BuiltInServerRoute(() => null).Serves(own));

        // A picture larger than the caller allows fails as it would over HTTP.
        var local = new WebClient(_host.MainThread) { InProcess = route };
        var small = Await(done => local.Get(_server.Address + "/IconImg/5.png", done, maxBytes: 100));
        Assert.Equal((false, "Response longer than 100 bytes"), (small.Ok, small.Error));

        await _server.StopAsync();
        // The route's delegate still returns the server object after the stop, so this exercises a
        // stopped server, not the null case above.
        var refused = Post(local, "/API", ("api", "Login"));
        Assert.False(refused.Ok);
        Assert.Contains("refused", refused.Error, StringComparison.Ordinal);
    }
}
