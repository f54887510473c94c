/*
 * Builds the JSON of a login reply for tests. Reply fills a fresh object with a full set of
 * fields, lets the caller alter it, and wraps it under code and content. Extends makes the app
 * list Reply uses by default, and a test can call it to put another list in its place.
 */
using System.Text.Json.Nodes;

namespace Pelagrin.Game.Tests.Support;

/// <summary>Login replies as the server sends them, with one change applied per test.</summary>
public static class LoginReplies
{
    public static JsonNode Reply(Action<JsonObject>? change = null)
    {
        var content = new JsonObject
        {
            ["coin"] = "1500",
            ["isGm"] = false,
            ["identityCode"] = "ID77",
            ["currentPower"] = 9,
            ["maxPower"] = "20",
            ["coinBaseAccount"] = "me@coinbase",
            ["exchangeCoinLimit"] = 3000,
            ["exchangeCoinPer"] = "0.001",
            ["coinBaseState"] = 2,
            ["freePower"] = 2,
            ["rid"] = 1001,
            ["token"] = "tok-abc",
            ["dailyTask"] = new JsonArray(new JsonObject
            {
                ["curCount"] = 3,
                ["destination"] = 7,
                ["finishCount"] = 5,
                ["received"] = false,
                ["reward"] = "200",
                ["rewardType"] = 1,
                ["state"] = 0,
                ["taskId"] = 10001,
                ["title"] = "Play 5 levels",
            }),
            ["gameExtendConfigList"] = Extends(("2", "https://store.example/2", "true")),
            ["mainAppName"] = "com.maker.main",
            ["mainAppUrl"] = "https://store.example/main",
            ["coinBaseColdTime"] = 12.5,
            ["isCheck"] = "False",
            ["extendGameId"] = 5,
            ["dailyTaskRefreshTime"] = 1766448000000,
        };
        // Runs after the defaults are set and before the wrapping, so a test can replace, add or
        // remove content fields but not touch the outer code. Null keeps the defaults.
        change?.Invoke(content);
        return new JsonObject { ["code"] = "1001", ["content"] = content };
    }

    public static JsonArray Extends(params (string id, string url, string open)[] apps)
    {
        var list = new JsonArray();
        // The id must be integer text: "2" gives the number 2 as gameId and "com.maker.g2" as
        // packageName, while open stays a string.
        foreach (var (id, url, open) in apps)
            list.Add(new JsonObject { ["gameId"] = int.Parse(id), ["gameUrl"] = url, ["packageName"] = "com.maker.g" + id, ["open"] = open });
        return list;
    }
}
