using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Pelagrin.Protocol;
using Pelagrin.Server.Protocol;

namespace Pelagrin.Server.Tests.Support;

/// <summary>A reference server on a free loopback port with its own data folder, plus a plain client for it.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string Api = "TamuGameCoinHttpLogicApi_";
    public static readonly ServerSettings Settings = new()
    {
        AesKey = "Test!Pass#Phrase%With*Marks@And^Digits0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVW",
        ApiKey = "abcdefghijABCDEFGHIJ0123456789xy",
        GameEnum = 7,
        GameType = 4,
        GoogleWebClientId = "test-client.apps.example.com",
        SignInSigningKey = "test-signing-key",
    };

    /// <summary>Figures for cash-out tests: no start coins, and one won level pays past the exchange limit.</summary>
    public static readonly Economy Rich = new() { Pbkdf2Iterations = 1000, StartCoin = 0, LevelCoin = 25000, ExchangeCoinLimit = 20000 };

    /// <summary>Limits that let any account with the coins cash out, for tests of the exchange itself.</summary>
    public static readonly ServerLimits AnyoneCashesOut = new() { CashOutMinAccountAge = TimeSpan.Zero, CashOutMinSettledLevels = 0, CashOutMinPlayDays = 0 };

    /// <summary>
    /// Uses the same AesKey as the server's options, so the server can decrypt what Encrypt
    /// produces.
    /// </summary>
    private readonly PayloadCipher _cipher = new(Settings.AesKey);
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };
    public required ReferenceServer Server { get; set; }
    public required ManualTime Time { get; init; }
    public required string DataDir { get; init; }
    public required TestStore Store { get; init; }

    public static readonly string[] Tables =
        ["accounts", "mail_codes", "game_sessions", "daily_tasks", "task_jumps", "achievements", "exchanges", "marquee", "promotion_touches", "ledger",
         "daily_sessions", "daily_solved", "daily_streaks"];

    /// <summary>The limit counters and the health probe: emptied between tests, left out of <see cref="Snapshot"/> (a refusal counts).</summary>
    public static readonly string[] CounterTables = ["limit_events", "limit_buckets", "mail_code_tries", "health_probe"];

    public static async Task<TestServer> StartAsync(Economy? economy = null, TimeSpan? autoReview = null, TestStore? store = null,
        ServerLimits? limits = null, Action<ServerOptions>? configure = null)
    {
        store ??= new SqliteTestStore();
        var dir = Path.Combine(Path.GetTempPath(), "pelagrin-server-test-" + Guid.NewGuid().ToString("N"));
        var time = new ManualTime(new DateTimeOffset(2026, 3, 14, 10, 0, 0, TimeSpan.Zero));
        var lines = new List<string>();
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = dir,
            Database = store.Setting,
            Settings = Settings,
            Time = time,
            Economy = economy ?? new Economy { Pbkdf2Iterations = 1000 },
            Limits = limits ?? new ServerLimits(),
            AutoReview = autoReview,
            ConsoleLog = false,
            LogSink = l => { lock (lines) lines.Add(l); },
        };
        configure?.Invoke(options);
        var server = await ReferenceServer.StartAsync(options);
        store.Reset(dir);
        return new TestServer { Server = server, Time = time, DataDir = dir, Store = store, Lines = lines, _options = options };
    }

    /// <summary>
    /// Kept so that a restart gets the same folder, clock, limits and log list. It is null only
    /// until the initializer in StartAsync sets it.
    /// </summary>
    private ServerOptions _options = null!;

    /// <summary>Stops the server, runs <paramref name="meanwhile"/> on its stopped store, and starts it again on the same data.</summary>
    public async Task RestartAsync(Action? meanwhile = null)
    {
        // The order matters: the server lets go of the store first, then pooled SQLite connections
        // are closed so that no handle stays on the file, and only then may the callback touch the
        // data. Port 0 in the options can give a new port, which is why PostForm reads
        // Server.ApiUrl on each call.
        await Server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        meanwhile?.Invoke();
        Server = await ReferenceServer.StartAsync(_options);
    }

    /// <summary>A writable connection to the store, for a test that damages or ages its data on purpose.</summary>
    public System.Data.Common.DbConnection OpenWritable() =>
        Store.Setting == null
            ? OpenSqlite()
            : Store.Open(DataDir);

    private SqliteConnection OpenSqlite()
    {
        // Without a Mode the file opens for writing, unlike the read-only connection of
        // SqliteTestStore. With pooling off, disposing the connection really closes the file.
        var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        return c;
    }

    private List<string> Lines { get; init; } = [];
    /// <summary>
    /// Copies under the lock that LogSink also takes, because the server can log from other threads
    /// while a test reads.
    /// </summary>
    public string[] Log() { lock (Lines) return [.. Lines]; }

    public string Encrypt(string payload) => _cipher.EncryptToHex(payload);

    /// <summary>Writes a value the way the game does: %, &amp; and = escaped.</summary>
    public static string Escape(string v) => v.Replace("%", "%25").Replace("&", "%26").Replace("=", "%3D");

    /// <summary>
    /// Joins the fields in the given order and puts the token last, as it stands; a null or empty
    /// token is left out. For example, the field a with value 5%&amp; and token t gives
    /// a=5%25%26&amp;token=t. Escape replaces % first, or the % of its own %26 would be escaped
    /// again.
    /// </summary>
    public static string BuildPayload(IEnumerable<(string Name, string Value)> fields, string? token) =>
        string.Join("&", fields.Select(f => f.Name + "=" + Escape(f.Value))) + (string.IsNullOrEmpty(token) ? "" : "&token=" + token);

    /// <summary>
    /// One client per source address, reused between calls and disposed with the server; the lock
    /// on it lets parallel calls ask for the same address.
    /// </summary>
    private readonly Dictionary<string, HttpClient> _from = [];

    /// <summary>A client whose requests come from another loopback address (127.0.0.0/8 all reach the server).</summary>
    private HttpClient From(string source)
    {
        lock (_from)
        {
            if (_from.TryGetValue(source, out var client)) return client;
            return _from[source] = LoopbackClient.From(source);
        }
    }

    public async Task<(int Status, JsonElement Reply)> PostForm(IEnumerable<KeyValuePair<string, string>> form, string? source = null,
        string? forwardedFor = null)
    {
        var http = source == null ? Http : From(source);
        using var request = new HttpRequestMessage(HttpMethod.Post, Server.ApiUrl) { Content = new FormUrlEncodedContent(form) };
        if (forwardedFor != null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>
    /// The defaults match Settings (GameType 4, GameEnum 7 and its ApiKey); a test overrides one of
    /// them to send a form that does not match the server's.
    /// </summary>
    public static List<KeyValuePair<string, string>> Form(string content, string api, string? key = null, string gameType = "4", string gameEnum = "7") =>
    [
        new("content", content), new("gameType", gameType), new("gameEnum", gameEnum),
        new("key", key ?? Settings.ApiKey), new("api", api),
    ];

    public Task<Reply> Call(string api, string? token, params (string, string)[] fields) => CallFrom(null, api, token, fields);

    /// <summary>A call from the loopback address <paramref name="source"/> (null: the usual 127.0.0.1).</summary>
    public Task<Reply> CallFrom(string? source, string api, string? token, params (string, string)[] fields) =>
        CallVia(source, null, api, token, fields);

    /// <summary>A call from <paramref name="source"/> that carries an X-Forwarded-For header, as a reverse proxy sends it.</summary>
    public async Task<Reply> CallVia(string? source, string? forwardedFor, string api, string? token, params (string, string)[] fields)
    {
        var (status, reply) = await PostForm(Form(Encrypt(BuildPayload(fields, token)), Api + api), source, forwardedFor);
        Assert.Equal(200, status);
        return new Reply(reply);
    }

    private readonly Dictionary<string, string> _deviceSecrets = [];

    /// <summary>Signs in with a device code (a fresh one by default), showing the secret it was given before, as the game does.</summary>
    public async Task<Session> Device(string? machine = null, string? source = null)
    {
        machine ??= "dev-" + Guid.NewGuid().ToString("N")[..12];
        string? secret;
        lock (_deviceSecrets) _deviceSecrets.TryGetValue(machine, out secret);
        var r = await CallFrom(source, "Login", null, ("machineCode", machine), ("loginType", "5"), ("accessToken", secret ?? "1"));
        r.AssertOk();
        if (r.Content.TryGetProperty("deviceSecret", out var given))
            lock (_deviceSecrets) _deviceSecrets[machine] = given.GetString()!;
        return new Session(this, r.Str("rid"), r.Str("token"), r.Content, source);
    }

    public string DbPath => ReferenceServer.DatabasePath(DataDir);

    /// <summary>One value from the store; whole numbers come back as long on either store, as SQLite gives them.</summary>
    public object? Query(string sql)
    {
        using var c = Store.Open(DataDir);
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        var v = cmd.ExecuteScalar();
        // SQL NULL and a query without rows both come back as null. The casts let one assertion
        // serve both stores: an int 1 becomes 1L, which Assert.Equal would otherwise tell apart
        // from a long.
        return v switch
        {
            DBNull => null,
            int i => (long)i,
            short h => (long)h,
            _ => v,
        };
    }

    /// <summary>Every row of every table, to show that a refused request changed nothing.</summary>
    public string Snapshot()
    {
        using var c = Store.Open(DataDir);
        var sb = new StringBuilder();
        foreach (var t in Tables)
        {
            using var cmd = c.CreateCommand();
            // Sorting makes two snapshots of unchanged data comparable as text, and it needs at
            // least three columns in each listed table.
            cmd.CommandText = $"SELECT * FROM {t} ORDER BY 1, 2, 3";
            using var r = cmd.ExecuteReader();
            sb.Append(t).Append(':');
            while (r.Read())
            {
                // Fields are parted by | and a row ends with ;, so a row of 5 and x reads 5|x; in
                // the result. The invariant culture keeps numbers and dates independent of the
                // machine.
                for (var i = 0; i < r.FieldCount; i++)
                    sb.Append(Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture)).Append(i + 1 < r.FieldCount ? '|' : ';');
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        // Clients go first, then the server, then the pooled SQLite connections, so that the files
        // are closed when the folder is deleted.
        Http.Dispose();
        foreach (var client in _from.Values) client.Dispose();
        await Server.DisposeAsync();
        _cipher.Dispose();
        SqliteConnection.ClearAllPools();
        // A file that is still held, or a folder already gone, must not fail a test that has
        // passed.
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
