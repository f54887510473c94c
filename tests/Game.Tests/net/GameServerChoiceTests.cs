/*
 * Tries the choice between an external server and the game's built-in one. Choose hands
 * GameServerChoice the StartBuiltIn callback, which notes each address it is asked for in
 * _startedAt, so a test can tell whether and where a built-in server was started. Servers begun
 * through StartServer are kept in _servers until DisposeAsync closes them. Many tests end in
 * BootAndSignIn, which proves that the chosen address really serves the game. xUnit makes a new
 * instance for each test, so both lists start empty.
 */
using System.Net;
using System.Net.Sockets;
using Pelagrin.Engine.UI;
using Pelagrin.Game.lobby;
using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;
using Pelagrin.Server;

namespace Pelagrin.Game.Tests.Net;

/// <summary>Which server the game talks to, tried against the real reference server and other listeners on loopback.</summary>
public sealed class GameServerChoiceTests : IAsyncLifetime
{
    /// <summary>
    /// The picture store from the settings. Where a test passes it, the expected result is a
    /// different store, so its appearance in a result means the wrong one was picked.
    /// </summary>
    private const string SettingsPictures = "http://127.0.0.1:6001";
    private readonly TempDir _dir = new();
    private readonly List<ReferenceServer> _servers = new();
    private readonly List<string> _startedAt = new();

    public Task InitializeAsync() => Task.CompletedTask;

    // The runner disposes a test class through IAsyncLifetime: an IAsyncDisposable alone is never called, and the
    // servers went on running (and their folders stayed behind) until the test process ended.
    public async Task DisposeAsync()
    {
        // Servers are closed before the folder is removed, because their data lies inside it.
        foreach (var server in _servers)
        {
            try
            {
                await server.DisposeAsync();
            }
            catch (ObjectDisposedException)
            {
                // A test closed this server's store itself.
            }
        }
        _dir.Dispose();
    }

    private async Task<ReferenceServer> StartServer(string urls)
    {
        // The folder is numbered by the servers already kept, server0 and then server1, so two
        // servers in one test do not share a store.
        var server = await ReferenceServer.StartAsync(new ServerOptions
        {
            Urls = urls,
            DataDir = Path.Combine(_dir.Path, "server" + _servers.Count),
            Settings = ServerSettings.Load(Path.Combine(GameTestHost.AssetDir, "Config", "settings.json"), _ => null),
            ConsoleLog = false,
        });
        // Only a server that started is kept, so a failed start leaves nothing to dispose here.
        _servers.Add(server);
        return server;
    }

    // The game's built-in server, as the app starts it; null when the port is taken.
    private async Task<BuiltInServer?> StartBuiltIn(string urls)
    {
        // Noted before the start is tried, so an attempt that fails on a taken port is recorded
        // too.
        _startedAt.Add(urls);
        try
        {
            var server = await StartServer(urls);
            return new BuiltInServer(server.ApiUrl, server.Address);
        }
        catch (IOException)
        {
            return null;
        }
    }

    private Task<GameServerChoiceResult> Choose(GameServerRequest request) =>
        GameServerChoice.ChooseAsync(request, StartBuiltIn, TimeSpan.FromSeconds(10));

    /// <summary>
    /// Binds port 0 to get a free port number and reads it while the listener is open. The listener
    /// closes on return, so nothing answers there and the built-in server can bind the same port.
    /// </summary>
    private static int SilentPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Boots the game on the chosen server and signs in with a new device account there.</summary>
    private static GameTestHost BootAndSignIn(GameServerChoiceResult chosen)
    {
        var game = GameTestHost.Boot(settings: s =>
        {
            s.WebUrl = chosen.WebUrl;
            s.ResourceUrl = chosen.ResourceUrl;
        });
        string? rid = null;
        // Set on refusal as well as success, so a refused login ends the wait at once and is then
        // reported by the empty rid with the server's address.
        var answered = false;
        ServerApi.LoginDevice("choice-" + Guid.NewGuid().ToString("N"), "1", reply =>
        {
            SingleT<PlayerManager>.Instance.RefeshPlayerGlobalData(reply);
            rid = SingleT<PlayerManager>.Instance.Rid;
            answered = true;
        }, (_, _) => answered = true);
        Assert.True(game.RunUntil(() => answered), "the sign-in did not answer");
        Assert.False(string.IsNullOrEmpty(rid), "the sign-in failed on " + chosen.WebUrl);
        return game;
    }

    [Fact]
    public async Task A_Pelagrin_server_on_the_settings_endpoint_is_used_as_it_is()
    {
        var server = await StartServer("http://127.0.0.1:0");

        var chosen = await Choose(new GameServerRequest(server.ApiUrl, server.Address, ServerGiven: false));

        Assert.Equal((server.ApiUrl, server.Address, false), (chosen.WebUrl, chosen.ResourceUrl, chosen.BuiltIn));
        // An empty list shows that no built-in server was even tried.
        Assert.Empty(_startedAt);
        Assert.Equal($"game server {server.ApiUrl} (external: a Pelagrin server answered); pictures from {server.Address}",
            chosen.LogLine);
        using var game = BootAndSignIn(chosen);
    }

    [Theory]
    [InlineData(null, "not a Pelagrin server (HTTP 404 on /healthz)")]
    [InlineData("{\"service\":\"something-else\",\"status\":\"ok\"}", "not a Pelagrin server (HTTP 200 on /healthz)")]
    [InlineData("<html>hello</html>", "not a Pelagrin server (HTTP 200 on /healthz)")]
    public async Task Another_program_on_the_settings_endpoint_makes_the_game_play_on_its_own_server_elsewhere(
        string? healthBody, string problem)
    {
        using var other = new PictureServer();
        // With no body served, /healthz answers 404. The other two cases answer 200 with the wrong
        // content, so the status alone must not be enough to accept a server.
        if (healthBody != null) other.Serve("/healthz", System.Text.Encoding.UTF8.GetBytes(healthBody));
        var endpoint = other.BaseUrl + "/API";

        var chosen = await Choose(new GameServerRequest(endpoint, other.BaseUrl, ServerGiven: false));

        // The other program holds the endpoint's port, so the built-in server is asked for on port
        // 0 and gets a free one.
        Assert.Equal(["http://127.0.0.1:0"], _startedAt);
        Assert.True(chosen.BuiltIn);
        var builtIn = _servers.Single();
        Assert.Equal((builtIn.ApiUrl, builtIn.Address), (chosen.WebUrl, chosen.ResourceUrl));
        Assert.Equal($"game server {builtIn.ApiUrl} (built-in: {endpoint}: {problem}); pictures from {builtIn.Address}",
            chosen.LogLine);
        using var game = BootAndSignIn(chosen);
        // The other program sees the one health check and no game request, even after the sign-in.
        Assert.Equal(1, other.Hits("/healthz"));
        Assert.Equal(0, other.Hits("/API"));
    }

    [Fact]
    public async Task A_Pelagrin_server_whose_store_is_down_is_passed_over_for_the_built_in_one()
    {
        var broken = await StartServer("http://127.0.0.1:0");
        // Closing the store leaves the server listening but unhealthy: it answers 503 and still
        // holds its port, so the built-in server must go elsewhere.
        broken.Context.Db.Dispose();

        var chosen = await Choose(new GameServerRequest(broken.ApiUrl, broken.Address, ServerGiven: false));

        Assert.Equal(["http://127.0.0.1:0"], _startedAt);
        Assert.True(chosen.BuiltIn);
        Assert.NotEqual(broken.ApiUrl, chosen.WebUrl);
        Assert.Contains("a Pelagrin server whose store does not answer (HTTP 503)", chosen.LogLine);
        using var game = BootAndSignIn(chosen);
    }

    /// <summary>
    /// The outcome is the same whether the endpoint came from the settings or was given by hand, as
    /// nothing is there to respect or avoid.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_silent_loopback_endpoint_gets_the_built_in_server_on_its_own_port(bool given)
    {
        var endpoint = $"http://127.0.0.1:{SilentPort()}/API";

        var chosen = await Choose(new GameServerRequest(endpoint, SettingsPictures, given));

        Assert.Equal([GameServerChoice.BaseOf(endpoint)], _startedAt);
        Assert.Equal((endpoint, GameServerChoice.BaseOf(endpoint), true), (chosen.WebUrl, chosen.ResourceUrl, chosen.BuiltIn));
        Assert.StartsWith($"game server {endpoint} (built-in: nothing answered there)", chosen.LogLine);
        using var game = BootAndSignIn(chosen);
    }

    [Fact]
    public async Task An_endpoint_given_on_the_command_line_is_kept_whatever_answers_and_the_log_says_what_did()
    {
        using var other = new PictureServer();
        var endpoint = other.BaseUrl + "/API";

        // The same kind of listener as the 404 case above, but ServerGiven turns the outcome
        // round: the endpoint is kept, and the failed check only shows in the log line.
        var chosen = await Choose(new GameServerRequest(endpoint, SettingsPictures, ServerGiven: true));

        Assert.Empty(_startedAt);
        Assert.Equal((endpoint, other.BaseUrl, false), (chosen.WebUrl, chosen.ResourceUrl, chosen.BuiltIn));
        Assert.Equal($"game server {endpoint} (external: not a Pelagrin server (HTTP 404 on /healthz); used as given); "
            + $"pictures from {other.BaseUrl}", chosen.LogLine);
    }

    /// <summary>
    /// A final /API is cut off, with or without a closing slash, and any path before it stays. An
    /// endpoint that does not end so is returned whole.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:7000/API", "http://127.0.0.1:7000")]
    [InlineData("https://game.example.com/pelagrin/API/", "https://game.example.com/pelagrin")]
    [InlineData("https://game.example.com/endpoint", "https://game.example.com/endpoint")]
    public void The_picture_store_of_an_endpoint_is_its_base(string endpoint, string pictures) =>
        Assert.Equal(pictures, GameServerChoice.BaseOf(endpoint));

    [Fact]
    public async Task A_server_given_on_the_command_line_brings_its_pictures_unless_a_store_is_given_too()
    {
        var server = await StartServer("http://127.0.0.1:0");
        var other = await StartServer("http://127.0.0.1:0");

        // The first request names no store, so the server's own base replaces the one from the
        // settings; the second names one as its last argument, and that wins.
        var given = await Choose(new GameServerRequest(server.ApiUrl, SettingsPictures, ServerGiven: true));
        var both = await Choose(new GameServerRequest(server.ApiUrl, SettingsPictures, ServerGiven: true, other.Address));
        Assert.Equal(other.Address, both.ResourceUrl);
        Assert.Equal(server.Address, given.ResourceUrl);
        // Also when the check cannot be made at all.
        Assert.Equal(server.Address,
            GameServerChoice.Unchecked(new GameServerRequest(server.ApiUrl, SettingsPictures, ServerGiven: true), "test").ResourceUrl);

        // The sister-app icon of the lobby comes from the chosen server's picture store.
        using var game = BootAndSignIn(given);
        var url = SingleT<PlayerManager>.Instance.ResourceUrl + "/OtherImg/3.png";
        // The added slash makes the whole port match, so that port 500 would not pass for 5001.
        Assert.StartsWith(server.Address + "/", url);
        var node = new Pelagrin.Engine.Node("Icon");
        node.SetParent(SingleT<GlobalManager>.Instance.Layer1!);
        var image = node.AddComponent<Image>();
        Utils.Instance!.GetLoadImageHelper()!.LoadImage(image, url);
        Assert.True(game.RunUntil(() => image.Texture != null), "no icon from " + url);
        // The width pins down the expected icon, where a non-null texture alone would accept any
        // picture.
        Assert.Equal(512, image.Texture!.Width);
    }
}
