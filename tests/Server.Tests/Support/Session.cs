using System.Text.Json;

namespace Pelagrin.Server.Tests.Support;

/// <summary>A signed-in player, calling from the loopback address <paramref name="Source"/> (null: 127.0.0.1).</summary>
public sealed record Session(TestServer S, string Rid, string Token, JsonElement Login, string? Source = null)
{
    public Task<Reply> Call(string api, params (string, string)[] fields) => S.CallFrom(Source, api, Token, fields);

    public async Task<string> Begin()
    {
        var r = await Call("BeginGame", ("rid", Rid), ("gameUnionId", "1"));
        r.AssertOk();
        Assert.True(r.Content.GetProperty("isAllow").GetBoolean(), "BeginGame not allowed");
        return r.Str("hashCode");
    }

    public Task<Reply> End(string hash) => Call("EndGame", ("rid", Rid), ("score", "0"), ("resultType", "0"), ("hashCode", hash));

    /// <summary>Plays a level as a player does: begins, takes the shortest plausible time, settles.</summary>
    public async Task<Reply> Win()
    {
        var hash = await Begin();
        S.Time.Advance(S.Server.Context.Limits.MinSettleTime);
        var r = await End(hash);
        r.AssertOk();
        return r;
    }
}
