using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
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

    private readonly PayloadCipher _cipher = new(Settings.AesKey);
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };
    public required ReferenceServer Server { get; init; }
    public required ManualTime Time { get; init; }
    public required string DataDir { get; init; }

    public static async Task<TestServer> StartAsync(Economy? economy = null, TimeSpan? autoReview = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pelagrin-server-test-" + Guid.NewGuid().ToString("N"));
        var time = new ManualTime(new DateTimeOffset(2026, 3, 14, 10, 0, 0, TimeSpan.Zero));
        var lines = new List<string>();
        var server = await ReferenceServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = dir,
            Settings = Settings,
            Time = time,
            Economy = economy ?? new Economy { Pbkdf2Iterations = 1000 },
            AutoReview = autoReview,
            ConsoleLog = false,
            LogSink = l => { lock (lines) lines.Add(l); },
        });
        return new TestServer { Server = server, Time = time, DataDir = dir, Lines = lines };
    }

    private List<string> Lines { get; init; } = [];
    public string[] Log() { lock (Lines) return [.. Lines]; }

    public string Encrypt(string payload) => _cipher.EncryptToHex(payload);

    /// <summary>Writes a value the way the game does: %, &amp; and = escaped.</summary>
    public static string Escape(string v) => v.Replace("%", "%25").Replace("&", "%26").Replace("=", "%3D");

    public static string BuildPayload(IEnumerable<(string Name, string Value)> fields, string? token) =>
        string.Join("&", fields.Select(f => f.Name + "=" + Escape(f.Value))) + (string.IsNullOrEmpty(token) ? "" : "&token=" + token);

    public async Task<(int Status, JsonElement Reply)> PostForm(IEnumerable<KeyValuePair<string, string>> form)
    {
        using var response = await Http.PostAsync(Server.ApiUrl, new FormUrlEncodedContent(form));
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    public static List<KeyValuePair<string, string>> Form(string content, string api, string? key = null, string gameType = "4", string gameEnum = "7") =>
    [
        new("content", content), new("gameType", gameType), new("gameEnum", gameEnum),
        new("key", key ?? Settings.ApiKey), new("api", api),
    ];

    public async Task<Reply> Call(string api, string? token, params (string, string)[] fields)
    {
        var (status, reply) = await PostForm(Form(Encrypt(BuildPayload(fields, token)), Api + api));
        Assert.Equal(200, status);
        return new Reply(reply);
    }

    /// <summary>Signs in with a fresh device code and returns the session.</summary>
    public async Task<Session> Device(string? machine = null)
    {
        machine ??= "dev-" + Guid.NewGuid().ToString("N")[..12];
        var r = await Call("Login", null, ("machineCode", machine), ("loginType", "5"), ("accessToken", "1"));
        r.AssertOk();
        return new Session(this, r.Str("rid"), r.Str("token"), r.Content);
    }

    public string DbPath => ReferenceServer.DatabasePath(DataDir);

    public object? Query(string sql)
    {
        using var c = new SqliteConnection($"Data Source={DbPath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>A fingerprint of everything stored, to show that a refused request changed nothing.</summary>
    public string Snapshot()
    {
        string[] tables = ["accounts", "mail_codes", "game_sessions", "daily_tasks", "task_jumps", "achievements", "exchanges", "marquee", "promotion_touches"];
        var sb = new StringBuilder();
        foreach (var t in tables) sb.Append(t).Append('=').Append(Query($"SELECT COUNT(*) FROM {t}")).Append(';');
        sb.Append(Query("SELECT group_concat(rid || ':' || coin || ':' || power || ':' || free_power || ':' || coinbase_account || ':' || coinbase_state || ':' || IFNULL(token_hash,''), ',') FROM accounts"));
        sb.Append(Query("SELECT group_concat(hash_code || used, ',') FROM game_sessions"));
        sb.Append(Query("SELECT group_concat(cur_count || ':' || received, ',') FROM daily_tasks"));
        sb.Append(Query("SELECT group_concat(total || ':' || tier || ':' || unique_id, ',') FROM achievements"));
        return sb.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        _cipher.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
