using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Pelagrin.Protocol;
using Pelagrin.Server.Protocol;

namespace Pelagrin.Server.Tests.Support;

/// <summary>
/// Players settling levels (BeginGame, then EndGame) on several server instances that share one store,
/// each request on another instance than the last, moving on to the next instance when one stops
/// answering. It keeps an exact account of what each player was told, for <see cref="Verify"/>.
/// Shared by the scale-out test and benchmark.
/// </summary>
public sealed class ScaleOutLoad : IDisposable
{
    private const string Prefix = "TamuGameCoinHttpLogicApi_";
    private readonly ServerSettings _settings;
    private readonly string[] _urls;
    private readonly bool[] _down;
    private readonly HttpClient _http;
    private long _pairs;
    private long _failovers;

    public ScaleOutLoad(ServerSettings settings, IReadOnlyList<string> apiUrls, int clients)
    {
        _settings = settings;
        _urls = [.. apiUrls];
        _down = new bool[_urls.Length];
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { Timeout = TimeSpan.FromSeconds(30) };
    }

    public sealed class Player(string rid, string token, double startCoin, PayloadCipher cipher) : IDisposable
    {
        public string Rid { get; } = rid;
        public string Token { get; } = token;
        public double StartCoin { get; } = startCoin;
        internal PayloadCipher Cipher { get; } = cipher;
        /// <summary>EndGame answered with a credit.</summary>
        public int Acknowledged { get; internal set; }
        /// <summary>EndGame whose reply was lost with its instance, and whose hash code the next instance found spent.</summary>
        public int AppliedUnacknowledged { get; internal set; }
        /// <summary>EndGame that no instance answered: credited or not.</summary>
        public int Unknown { get; internal set; }
        public double Credited { get; internal set; }
        /// <summary>Stopwatch timestamp and latency (ms) of each acknowledged pair.</summary>
        public List<(long At, double Ms)> Pairs { get; } = [];
        /// <summary>Coins a won level pays, as the last BeginGame said.</summary>
        public double Stake { get; internal set; }
        public int Done => Acknowledged + AppliedUnacknowledged + Unknown;
        public void Dispose() => Cipher.Dispose();
    }

    /// <summary>What each server process of the load needs: the shared database, and limits that let the load through.</summary>
    public static Dictionary<string, string> InstanceEnvironment(string database) => new()
    {
        ["PELAGRIN_DB"] = database,
        // The load settles at once, and all its players come from one address.
        ["PELAGRIN_LIMITS__MINSETTLETIME"] = "00:00:00",
        ["PELAGRIN_LIMITS__DEVICEACCOUNTSPERCLIENT"] = "1000000",
        ["PELAGRIN_LIMITS__GAMEOPERATIONSPERCLIENT"] = "100000000",
        ["PELAGRIN_LIMITS__GAMEOPERATIONSPERPLAYER"] = "100000000",
    };

    public long PairsDone => Interlocked.Read(ref _pairs);
    public long Failovers => Interlocked.Read(ref _failovers);

    /// <summary>Signs in <paramref name="count"/> device players, spread over the instances.</summary>
    public async Task<List<Player>> SignIn(int count, string prefix)
    {
        var players = new Player[count];
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            var cipher = new PayloadCipher(_settings.AesKey);
            var (reply, _) = await Call(cipher, "Login", $"machineCode={prefix}-{i}&loginType=5&accessToken=1", i);
            var content = Ok(reply);
            players[i] = new Player(content.GetProperty("rid").ToString(), content.GetProperty("token").ToString(),
                double.Parse(content.GetProperty("coin").ToString(), CultureInfo.InvariantCulture), cipher);
        }));
        return [.. players];
    }

    /// <summary>Each player in its own client plays pairs while <paramref name="more"/> says so.</summary>
    public Task Run(IReadOnlyList<Player> players, Func<Player, bool> more, Action? afterPair = null) =>
        Task.WhenAll(players.Select((p, k) => Task.Run(async () =>
        {
            while (more(p))
            {
                await Pair(p, k + p.Done);
                afterPair?.Invoke();
            }
        })));

    private async Task Pair(Player p, int turn)
    {
        var t0 = Stopwatch.GetTimestamp();
        var (begin, _) = await Call(p.Cipher, "BeginGame", $"rid={p.Rid}&gameUnionId=1&token={p.Token}", turn);
        var opened = Ok(begin);
        if (opened.GetProperty("isAllow").ToString() != "True") throw new InvalidOperationException("BeginGame refused: " + opened);
        var hash = opened.GetProperty("hashCode").GetString()!;
        var stake = double.Parse(opened.GetProperty("coin").ToString(), CultureInfo.InvariantCulture);
        p.Stake = stake;

        // The settlement goes to the next instance: nothing of the opening may live in the one that opened it.
        var (end, lostReply) = await Call(p.Cipher, "EndGame", $"rid={p.Rid}&score=100&resultType=0&hashCode={hash}&token={p.Token}", turn + 1);
        if (end is not { } reply)
        {
            p.Unknown++;
        }
        else if (reply.GetProperty("code").GetString() == ReplyCodes.Ok)
        {
            p.Acknowledged++;
            p.Credited += stake;
            p.Pairs.Add((Stopwatch.GetTimestamp(), Stopwatch.GetElapsedTime(t0).TotalMilliseconds));
        }
        else if (lostReply && reply.GetProperty("content").ToString() == "HASHCODE_INVALID")
        {
            p.AppliedUnacknowledged++;
            p.Credited += stake;
        }
        else
        {
            throw new InvalidOperationException("EndGame failed: " + reply);
        }
        Interlocked.Increment(ref _pairs);
    }

    private static JsonElement Ok(JsonElement? reply)
    {
        if (reply is not { } r) throw new InvalidOperationException("no instance answered");
        if (r.GetProperty("code").GetString() != ReplyCodes.Ok) throw new InvalidOperationException(r.ToString());
        return r.GetProperty("content");
    }

    /// <summary>
    /// Posts to the instance <paramref name="turn"/> picks, moving on past instances that failed. Returns the
    /// reply (null when none answered) and whether a request was lost on the way (the operation may have run).
    /// </summary>
    private async Task<(JsonElement? Reply, bool Lost)> Call(PayloadCipher cipher, string api, string payload, int turn)
    {
        var lost = false;
        var content = cipher.EncryptToHex(payload);
        for (var attempt = 0; attempt < _urls.Length; attempt++)
        {
            var i = (turn + attempt) % _urls.Length;
            if (Volatile.Read(ref _down[i])) continue;
            using var form = new FormUrlEncodedContent(
            [
                new("content", content), new("gameType", _settings.GameType.ToString(CultureInfo.InvariantCulture)),
                new("gameEnum", _settings.GameEnum.ToString(CultureInfo.InvariantCulture)), new("key", _settings.ApiKey), new("api", Prefix + api),
            ]);
            try
            {
                using var response = await _http.PostAsync(_urls[i], form);
                var text = await response.Content.ReadAsStringAsync();
                return (JsonDocument.Parse(text).RootElement.Clone(), lost);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
            {
                // The instance died under us (or refuses connections): leave it for the rest of the run.
                Volatile.Write(ref _down[i], true);
                Interlocked.Increment(ref _failovers);
                lost = true;
            }
        }
        return (null, lost);
    }

    /// <summary>
    /// Compares the store with what the players were told: every acknowledged credit is there and nothing is
    /// credited twice: levels won = settlements that ran, coins = start + one stake for each of them.
    /// Returns the discrepancies; empty when all is well.
    /// </summary>
    public static List<string> Verify(DbConnection db, IReadOnlyList<Player> players)
    {
        var rows = new Dictionary<string, (double Coin, long Won)>();
        using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = "SELECT rid, coin, levels_won FROM accounts";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                rows[Convert.ToString(r.GetValue(0), CultureInfo.InvariantCulture)!] =
                    (Convert.ToDouble(r.GetValue(1), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture));
            }
        }

        var problems = new List<string>();
        foreach (var p in players)
        {
            if (!rows.TryGetValue(p.Rid, out var row))
            {
                problems.Add($"player {p.Rid} is missing");
                continue;
            }
            var settled = p.Acknowledged + p.AppliedUnacknowledged;
            if (row.Won < p.Acknowledged) problems.Add($"player {p.Rid}: {row.Won} levels won, {p.Acknowledged} acknowledged");
            if (row.Won < settled || row.Won > settled + p.Unknown)
                problems.Add($"player {p.Rid}: {row.Won} levels won, {settled} settled (+{p.Unknown} unanswered)");
            var expected = p.StartCoin + p.Stake * row.Won;
            if (Math.Abs(row.Coin - expected) > 1e-6 || row.Coin + 1e-6 < p.StartCoin + p.Credited)
                problems.Add($"player {p.Rid}: {row.Coin} coins for {row.Won} levels won, expected {expected} ({p.Credited} acknowledged)");
        }
        return problems;
    }

    public void Dispose()
    {
        _http.Dispose();
    }
}
