using System.Text.Json;

namespace Pelagrin.Server.Tests.Support;

/// <summary>A signed-in player.</summary>
public sealed record Session(TestServer S, string Rid, string Token, JsonElement Login)
{
    public Task<Reply> Call(string api, params (string, string)[] fields) => S.Call(api, Token, fields);
}
