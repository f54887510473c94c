using Pelagrin.Game.net;
using Pelagrin.Game.shell;
using Pelagrin.Server;

namespace Pelagrin.Game.Tests.Net;

/// <summary>The sender wired to a transport and a pumped main thread, with its log and the mask calls recorded.</summary>
public sealed class NetHarness : IAsyncDisposable
{
    public static readonly ServerSettings ServerSide = new()
    {
        AesKey = "Pelagrin!Known#Answer%Pass*Phrase@2026^",
        ApiKey = "abcdefghijABCDEFGHIJ0123456789xy",
        GameEnum = 7,
        GameType = 4,
        GoogleWebClientId = "test-client.apps.example.com",
        SignInSigningKey = "test-signing-key",
    };

    public TestMainThread Main { get; } = new();
    public List<string> Log { get; } = [];
    public List<string> Mask { get; } = [];
    public Utils Utils { get; } = new();
    public FixedSession Session { get; }
    public ReferenceServer? Server { get; private set; }
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "pelagrin-net-test-" + Guid.NewGuid().ToString("N"));

    private NetHarness(string url)
    {
        Session = new FixedSession(url, ServerSide.AesKey);
        var ht = Utils._ht;
        ht.Configure(new Pelagrin.Protocol.SharedSettings { GameEnum = 7, GameType = 4, ApiKey = ServerSide.ApiKey, WebUrl = url, AesKey = ServerSide.AesKey },
            new EngineWebTransport(Main.Host.Web), Session);
        ht.LogInfo = l => Log.Add("info: " + l);
        ht.LogError = l => Log.Add("error: " + l);
        Utils.Instance = Utils;
        Utils.NetWaitPanel = Mask.Add;
    }

    public HTTPManager Ht => Utils._ht;

    /// <summary>Against a real reference server on a free loopback port.</summary>
    public static async Task<NetHarness> WithServer()
    {
        var h = new NetHarness("");
        h.Server = await ReferenceServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = h.DataDir,
            Settings = ServerSide,
            Economy = new Economy { Pbkdf2Iterations = 1000, StartCoin = 25000 },
            // Any account with the coins may cash out: the requests are under test, not the server's history rules.
            Limits = Support.GameTestHost.QuickPlay with { CashOutMinAccountAge = TimeSpan.Zero, CashOutMinSettledLevels = 0, CashOutMinPlayDays = 0 },
            ConsoleLog = false,
        });
        h.Session.WebUrl = h.Server.ApiUrl;
        return h;
    }

    public static NetHarness WithUrl(string url) => new(url);

    /// <summary>Sends through <paramref name="send"/> and pumps until one callback has run.</summary>
    public Outcome Run(Action<Action<System.Text.Json.Nodes.JsonNode>, Action<string, string>> send)
    {
        // The harness may have been built in an awaited call: its host becomes current here.
        Main.Host.MakeCurrent();
        var o = new Outcome();
        send(r => { o.Reply = r; o.Calls++; o.Thread = Environment.CurrentManagedThreadId; },
            (e, c) => { o.Error = e; o.Content = c; o.Calls++; o.Thread = Environment.CurrentManagedThreadId; });
        Main.RunUntil(() => o.Calls > 0);
        return o;
    }

    public async ValueTask DisposeAsync()
    {
        // The utilities object and the mask hook go with the host's world.
        Main.Dispose();
        if (Server != null) await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { if (Directory.Exists(DataDir)) Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
