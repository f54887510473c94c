/*
 * Plays levels for one signed-in player: every request goes through the TestServer with the
 * player's token. Win chains the hashCode that BeginGame returned into EndGame, moving the manual
 * clock in between so that no real time is spent.
 */
using System.Text.Json;

namespace Pelagrin.Server.Tests.Support;

/// <summary>A signed-in player.</summary>
public sealed record Session(TestServer S, string Rid, string Token, JsonElement Login)
{
    public Task<Reply> Call(string api, params (string, string)[] fields) => S.Call(api, Token, fields);

    public async Task<string> Begin()
    {
        var r = await Call("BeginGame", ("rid", Rid), ("gameUnionId", "1"));
        r.AssertOk();
        Assert.True(r.Content.GetProperty("isAllow").GetBoolean(), "BeginGame not allowed");
        return r.Str("hashCode");
    }

    /// <summary>
    /// Hands the reply back unchecked, so a caller can also expect a refusal; Win does its own
    /// AssertOk.
    /// </summary>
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
