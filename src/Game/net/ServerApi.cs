using System.Globalization;
using System.Text.Json.Nodes;
using Pelagrin.Game.shell;
using Pelagrin.Protocol;

namespace Pelagrin.Game.net;

/// <summary>
/// The eighteen server operations, one method each, fields in the order the server expects. Features
/// call these; nothing else builds a field list. "With wait" operations show the network-wait mask.
/// </summary>
public static class ServerApi
{
    public const string Prefix = Pelagrin.Protocol.ApiNames.Prefix;

    private static Utils U => Utils.Instance ?? throw new InvalidOperationException("the utilities object is not awake");

    private static string Own => U._ht.gameEnum.ToString(CultureInfo.InvariantCulture);

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void Send(bool withWait, string op, Action<JsonNode>? success, Action<string, string>? failed, params (string Key, string Value)[] fields)
    {
        var u = U;
        u.ClearDic();
        foreach (var (k, v) in fields) u.AddContentDic(k, v);
        if (withWait) u.SendDicWithMask(Prefix + op, success, failed);
        else u.SendDic(Prefix + op, success, failed);
    }

    /// <summary>The default text form of a double: general format, up to 15 significant digits, invariant.</summary>
    public static string DoubleText(double d) => d.ToString("G15", CultureInfo.InvariantCulture);

    // Accounts

    public static void LoginDevice(string machineCode, string accountToken, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, "Login", success, failed, ("machineCode", machineCode), ("loginType", "5"), ("accessToken", accountToken));

    public static void LoginMail(string machineCode, string accountToken, string mailAccount, string password,
        Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, "Login", success, failed, ("machineCode", machineCode), ("loginType", "4"), ("accessToken", accountToken),
            ("mailAccount", mailAccount), ("password", password));

    public static void LoginFacebook(string machineCode, string rawResult, string gameUnionId, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, "Login", success, failed, ("machineCode", machineCode), ("loginType", "2"), ("rawResult", rawResult), ("gameUnionId", gameUnionId));

    public static void LoginGoogle(string machineCode, string webClientId, string userId, string idToken,
        Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, "Login", success, failed, ("machineCode", machineCode), ("loginType", "3"), ("webClientId", webClientId),
            ("userId", userId), ("accessToken", idToken));

    public static void MailCodeGet(string mailAccount, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, "MailCodeGet", success, failed, ("mailAccount", mailAccount));

    public static void MailRegister(string machineCode, string mailAccount, string password, string code,
        Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, "MailRegister", success, failed, ("machineCode", machineCode), ("mailAccount", mailAccount), ("password", password), ("code", code));

    // Levels

    public static void BeginGame(string rid, string gameUnionId, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, "BeginGame", success, failed, ("rid", rid), ("gameUnionId", gameUnionId));

    public static void EndGame(string rid, int score, string resultType, string hashCode, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, "EndGame", success, failed, ("rid", rid), ("score", Num(score)), ("resultType", resultType), ("hashCode", hashCode));

    public static void GameConsumeCoin(string rid, int coin, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, "GameConsumeCoin", success, failed, ("rid", rid), ("gameId", Own), ("coin", Num(coin)));

    // Daily tasks

    public static void QueryDailyTask(string rid, string token, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, "QueryDailyTask", success, failed, ("rid", rid), ("token", token), ("gameEnum", Own));

    public static void RefreshDailyTask(string rid, string token, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, "RefreshDailyTask", success, failed, ("rid", rid), ("token", token), ("gameEnum", Own));

    public static void ReceiveTaskReward(string rid, string token, string taskId, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, "ReceiveTaskReward", success, failed, ("rid", rid), ("token", token), ("gameEnum", Own), ("taskId", taskId));

    public static void JumpForTask(string rid, string token, string destination, string taskId, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, "JumpForTask", success, failed, ("rid", rid), ("token", token), ("destination", destination), ("jumpTaskGameEnum", Own), ("taskId", taskId));

    // Achievements

    public static void GetAchievementTaskList(string rid, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, "GetAchievementTaskList", success, failed, ("rid", rid), ("gameId", Own));

    public static void GetReceiveRewards(string rid, string taskId, string uniqueId, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(false, "GetReceiveRewards", success, failed, ("rid", rid), ("gameId", Own), ("taskId", taskId), ("uniqueId", uniqueId));

    /// <summary><paramref name="data"/> is the text of the progress array.</summary>
    public static void ConductTask(string rid, string data, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(false, "ConductTask", success, failed, ("rid", rid), ("gameId", Own), ("data", data));

    // Cash-out

    public static void GetExchangeState(string rid, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, "GetExchangeState", success, failed, ("rid", rid));

    public static void CoinBaseBind(string rid, string coinBaseAccount, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, "CoinBaseBind", success, failed, ("rid", rid), ("coinBaseAccount", coinBaseAccount));

    public static void CoinBaseExchange(string rid, double coin, string coinBaseAccount, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, "CoinBaseExchange", success, failed, ("rid", rid), ("coin", DoubleText(coin)), ("gameId", Own), ("coinBaseAccount", coinBaseAccount));

    // Lobby extras

    public static void HorseRaceLampQuery(string rid, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(false, "HorseRaceLampQuery", success, failed, ("rid", rid));

    public static void TouchCrossPromotion(string rid, string promotionGameEnum, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, "TouchCrossPromotion", success, failed, ("rid", rid), ("curGameEnum", Own), ("promotionGameEnum", promotionGameEnum));

    // The daily puzzle

    private static string Op(string name) => name[Prefix.Length..];

    /// <summary>Today's puzzle, the streak, the themes, and the solved days of <paramref name="month"/> ("yyyy-MM").</summary>
    public static void QueryDaily(string rid, string month, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(false, Op(ApiNames.QueryDaily), success, failed, ("rid", rid), (DailyFields.Month, month));

    public static void BeginDaily(string rid, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, Op(ApiNames.BeginDaily), success, failed, ("rid", rid));

    public static void EndDaily(string rid, string hashCode, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, Op(ApiNames.EndDaily), success, failed, ("rid", rid), ("hashCode", hashCode));

    public static void ChooseTheme(string rid, string theme, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, Op(ApiNames.ChooseTheme), success, failed, ("rid", rid), (DailyFields.Theme, theme));
}
