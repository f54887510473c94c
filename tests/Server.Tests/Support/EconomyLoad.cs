using System.Globalization;
using System.Text.Json;
using Pelagrin.Protocol;
using Pelagrin.Server.Protocol;

namespace Pelagrin.Server.Tests.Support;

/// <summary>
/// Players using the whole economy against a server process: levels with their letters, hints, task and
/// achievement claims and exchanges, several of one player's requests at once. Refusals are part of it (a
/// claim that lost a race); a player stops at the first request no server answers.
/// </summary>
public sealed class EconomyLoad(ServerSettings settings) : IDisposable
{
    private const string Prefix = "TamuGameCoinHttpLogicApi_";
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private long _requests;

    /// <summary>Where the requests go: a restarted server listens on a new port.</summary>
    public string ApiUrl { get; set; } = "";
    public long Requests => Interlocked.Read(ref _requests);

    public sealed record Player(string Rid, string Token, string Machine);

    private string Game => settings.GameEnum.ToString(CultureInfo.InvariantCulture);

    /// <summary>The reply, or null when the server did not answer (gone, or killed under the request).</summary>
    private async Task<JsonElement?> Call(string api, string payload)
    {
        using var cipher = new PayloadCipher(settings.AesKey);
        using var form = new FormUrlEncodedContent(
        [
            new("content", cipher.EncryptToHex(payload)), new("gameType", settings.GameType.ToString(CultureInfo.InvariantCulture)),
            new("gameEnum", Game), new("key", settings.ApiKey), new("api", Prefix + api),
        ]);
        try
        {
            using var response = await _http.PostAsync(ApiUrl, form);
            var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
            Interlocked.Increment(ref _requests);
            if (reply.GetProperty("code").GetString() == ReplyCodes.ServerFault) throw new InvalidOperationException($"{api}: {reply}");
            return reply;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or JsonException)
        {
            return null;
        }
    }

    private static JsonElement? Content(JsonElement? reply) =>
        reply is { } r && r.GetProperty("code").GetString() == ReplyCodes.Ok ? r.GetProperty("content") : null;

    public async Task<Player> SignIn(string machine)
    {
        var content = Content(await Call("Login", $"machineCode={machine}&loginType=5&accessToken=1"))
            ?? throw new InvalidOperationException("sign-in failed");
        var p = new Player(content.GetProperty("rid").ToString(), content.GetProperty("token").ToString(), machine);
        Content(await Call("CoinBaseBind", $"rid={p.Rid}&coinBaseAccount=p{p.Rid}@example.com&token={p.Token}"));
        return p;
    }

    /// <summary>Plays up to <paramref name="rounds"/> rounds; false when a request went unanswered.</summary>
    public async Task<bool> Play(Player p, int rounds, Func<bool>? stop = null)
    {
        var auth = $"&token={p.Token}";
        for (var round = 0; round < rounds && stop?.Invoke() != true; round++)
        {
            var begin = Content(await Call("BeginGame", $"rid={p.Rid}&gameUnionId=1{auth}"));
            if (begin == null) return false;
            var hash = begin.Value.GetProperty("hashCode").GetString();
            // The letters of "level" and of "rave": achievement progress that the settled levels allow.
            const string letters = "[{\"taskId\":10014,\"finishSumCount\":1},{\"taskId\":10013,\"finishSumCount\":2},{\"taskId\":10012,\"finishSumCount\":2}," +
                                   "{\"taskId\":10010,\"finishSumCount\":1},{\"taskId\":10011,\"finishSumCount\":1}]";
            var conduct = Call("ConductTask", $"rid={p.Rid}&gameId={Game}&data={letters}{auth}");
            var end = Call("EndGame", $"rid={p.Rid}&score=0&resultType=0&hashCode={hash}{auth}");
            if (await conduct == null || Content(await end) is not { } settled) return false;

            // Several of the player's requests at once, racing for the same balance.
            var coin = settled.GetProperty("coin").ToString();
            var list = Content(await Call("GetAchievementTaskList", $"rid={p.Rid}&gameId={Game}{auth}"));
            var claims = new List<Task<JsonElement?>>
            {
                Call("GameConsumeCoin", $"rid={p.Rid}&gameId={Game}&coin=1000{auth}"),
                Call("ReceiveTaskReward", $"rid={p.Rid}&token={p.Token}&gameEnum={Game}&taskId=1{auth}"),
                Call("ReceiveTaskReward", $"rid={p.Rid}&token={p.Token}&gameEnum={Game}&taskId=2{auth}"),
                Call("CoinBaseExchange", $"rid={p.Rid}&coin={coin}&gameId={Game}&coinBaseAccount=p{p.Rid}@example.com{auth}"),
            };
            foreach (var e in list?.GetProperty("retList").EnumerateArray() ?? default)
            {
                if (e.GetProperty("isFinish").ToString() == "1" && e.GetProperty("isReward").ToString() == "0")
                    claims.Add(Call("GetReceiveRewards", $"rid={p.Rid}&gameId={Game}&taskId={e.GetProperty("taskId")}&uniqueId={e.GetProperty("uniqueId")}{auth}"));
            }
            if ((await Task.WhenAll(claims)).Any(r => r == null)) return false;
        }
        return true;
    }

    public void Dispose() => _http.Dispose();
}
