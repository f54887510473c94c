using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pelagrin.Engine;
using Pelagrin.Game.net;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.player;

public partial class PlayerManager
{
    /// <summary>
    /// Copies a login reply into the state, key by key. Returns false when the reply cannot be read:
    /// the keys before the bad one keep their new values, the player is told, and the caller must
    /// not raise the login message.
    /// </summary>
    public bool RefeshPlayerGlobalData(JsonNode? reply)
    {
        var step = "content";
        try
        {
            var content = reply?["content"] as JsonObject ?? throw new FormatException();
            string Text(string key)
            {
                step = key;
                return JsonText.Of(content[key]) ?? throw new FormatException();
            }
            int Int(string key) => int.Parse(Text(key), NumberStyles.Integer, CultureInfo.InvariantCulture);
            double Double(string key) => double.Parse(Text(key), NumberStyles.Float, CultureInfo.InvariantCulture);

            Coin = Double("coin");
            step = "isGm";
            isGm = content["isGm"]?.GetValueKind() switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new FormatException(),
            };
            identityCode = Text("identityCode");
            currentPower = Int("currentPower");
            MaxPower = Int("maxPower");
            CoinBaseAccount = Text("coinBaseAccount");
            ExchangeLimit = Int("exchangeCoinLimit");
            exchangeCoinPer = Text("exchangeCoinPer");
            GetSeverCoinBaseState = Int("coinBaseState");
            freePower = Int("freePower");
            IsClickExchangeSuccess = _host.Preferences.GetInt("IsClickExchangeSuccess", 1);
            Rid = Text("rid");
            Token = Text("token");
            step = "dailyTask";
            var tasks = content["dailyTask"] as JsonArray ?? throw new FormatException();
            TaskInfos = JsonHelper.getJsonArray<TaskInfo>(tasks.ToJsonString());
            step = "gameExtendConfigList";
            var extends = content["gameExtendConfigList"] as JsonArray ?? throw new FormatException();
            MainAppPackageName = Text("mainAppName");
            MainAppGameUrl = Text("mainAppUrl");
            CoinBaseColdTime = Double("coinBaseColdTime");
            IsCheck = Text("isCheck") == "True";
            gameExtendId = Text("extendGameId");
            TaskTimeStamp = checked((int)(long.Parse(Text("dailyTaskRefreshTime"), NumberStyles.Integer,
                CultureInfo.InvariantCulture) / 1000));

            var prefs = _host.Preferences;
            prefs.SetInt("IDList", extends.Count);
            prefs.Save();
            foreach (var element in extends)
            {
                var gameId = JsonText.Of(element?["gameId"]);
                if (gameId == null)
                    continue;
                ExtendDic[gameId] = new gameExtend
                {
                    downloadUrl = JsonText.Of(element?["gameUrl"]) ?? "",
                    packageName = JsonText.Of(element?["packageName"]) ?? "",
                    isOpen = JsonText.Of(element?["open"]) ?? "",
                };
            }
            _power.Observe(this, _host.Clock.Now, settled: false);
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException or JsonException or InvalidOperationException)
        {
            // The reply body is never logged: it carries the token.
            _host.Log.Error("登录数据解析失败: " + step);
            Utils.Instance?.PopCommessage("Sever error, please try again later", "Error", "Yes");
            return false;
        }
    }
}
