/*
 * Turns each server operation into a list of text fields and hands it to the request sender held
 * by the utilities object. A public method picks the operation name, its fields and whether the
 * wait mask shows; Send then clears the one shared field list, fills it in order and starts the
 * request. Numbers become culture-independent text on the way. Nothing is returned: the reply or
 * the failure arrives through the two callbacks, either of which may be null. Utils.Instance must
 * be set before an operation is called, or it throws InvalidOperationException.
 */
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
    /// <summary>
    /// Looked up on each use and not stored, so the next call picks up a replaced Utils.Instance.
    /// Throwing here gives a readable message where a null would fail later without one.
    /// </summary>
    private static Utils U => Utils.Instance ?? throw new InvalidOperationException("the utilities object is not awake");

    /// <summary>
    /// This game's own number as text, read from the sender at call time. The operations send it
    /// under different keys (GameId, GameEnum, CurGameEnum or JumpTaskGameEnum), so a new operation
    /// must pick its key with care.
    /// </summary>
    private static string Own => U._ht.gameEnum.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Invariant, so the player's regional settings cannot alter the digits or the sign: 1200
    /// becomes "1200" with no group separator, and -5 becomes "-5".
    /// </summary>
    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The caller's field values are worked out before this body runs, so when Own throws for a
    /// missing Utils the shared list has not been touched. The order of the fields argument is the
    /// order in which they are added.
    /// </summary>
    private static void Send(bool withWait, string op, Action<JsonNode>? success, Action<string, string>? failed, params (string Key, string Value)[] fields)
    {
        // One lookup serves the whole send, so clearing, filling and sending all act on the same
        // utilities object.
        var u = U;
        // The list is shared by all operations and outlives a call. Without this, fields still in
        // it from an earlier operation would go out with this one.
        u.ClearDic();
        foreach (var (k, v) in fields) u.AddContentDic(k, v);
        // The masked path wraps both callbacks and closes the mask after whichever one runs, so
        // the mask closes even when that callback is null or throws.
        if (withWait) u.SendDicWithMask(op, success, failed);
        else u.SendDic(op, success, failed);
    }

    /// <summary>The default text form of a double: general format, up to 15 significant digits, invariant.</summary>
    public static string DoubleText(double d) => d.ToString("G15", CultureInfo.InvariantCulture);

    // Accounts

    public static void LoginDevice(string machineCode, string accountToken, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, ApiNames.Login, success, failed, (FieldNames.MachineCode, machineCode), (FieldNames.LoginType, "5"), (FieldNames.AccessToken, accountToken));

    /// <summary>
    /// The four logins share one operation name, and the server can tell them apart by LoginType:
    /// "5" device, "4" mail, "2" Facebook, "3" Google. The password stays in the shared field list
    /// after the send, so the caller has to clear it, as ElLoginMgr does.
    /// </summary>
    public static void LoginMail(string machineCode, string accountToken, string mailAccount, string password,
        Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, ApiNames.Login, success, failed, (FieldNames.MachineCode, machineCode), (FieldNames.LoginType, "4"), (FieldNames.AccessToken, accountToken),
            (FieldNames.MailAccount, mailAccount), (FieldNames.Password, password));

    /// <summary>
    /// The only login without an AccessToken field: the SDK's raw result travels in its place.
    /// </summary>
    public static void LoginFacebook(string machineCode, string rawResult, string gameUnionId, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, ApiNames.Login, success, failed, (FieldNames.MachineCode, machineCode), (FieldNames.LoginType, "2"), (FieldNames.RawResult, rawResult), (FieldNames.GameUnionId, gameUnionId));

    /// <summary>
    /// The ID token goes out under the AccessToken key, the same key the device and mail logins use
    /// for their account token.
    /// </summary>
    public static void LoginGoogle(string machineCode, string webClientId, string userId, string idToken,
        Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, ApiNames.Login, success, failed, (FieldNames.MachineCode, machineCode), (FieldNames.LoginType, "3"), (FieldNames.WebClientId, webClientId),
            (FieldNames.UserId, userId), (FieldNames.AccessToken, idToken));

    /// <summary>
    /// First step of a mail registration: the code the player receives is later passed to
    /// MailRegister.
    /// </summary>
    public static void MailCodeGet(string mailAccount, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, ApiNames.MailCodeGet, success, failed, (FieldNames.MailAccount, mailAccount));

    /// <summary>
    /// Sends no login type or access token, and ElLoginMgr treats success as registered but not
    /// logged in: the player must still go through LoginMail.
    /// </summary>
    public static void MailRegister(string machineCode, string mailAccount, string password, string code,
        Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, ApiNames.MailRegister, success, failed, (FieldNames.MachineCode, machineCode), (FieldNames.MailAccount, mailAccount), (FieldNames.Password, password), (FieldNames.Code, code));

    // Levels

    public static void BeginGame(string rid, string gameUnionId, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, ApiNames.BeginGame, success, failed, (FieldNames.Rid, rid), (FieldNames.GameUnionId, gameUnionId));

    /// <summary>
    /// The hash code is passed through as given, so the caller must have worked it out for this
    /// same score and result.
    /// </summary>
    public static void EndGame(string rid, int score, string resultType, string hashCode, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, ApiNames.EndGame, success, failed, (FieldNames.Rid, rid), (FieldNames.Score, Num(score)), (FieldNames.ResultType, resultType), (FieldNames.HashCode, hashCode));

    /// <summary>
    /// Coins are whole here and go through Num, unlike CoinBaseExchange, which takes a double.
    /// </summary>
    public static void GameConsumeCoin(string rid, int coin, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, ApiNames.GameConsumeCoin, success, failed, (FieldNames.Rid, rid), (FieldNames.GameId, Own), (FieldNames.Coin, Num(coin)));

    // Daily tasks

    public static void QueryDailyTask(string rid, string token, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, ApiNames.QueryDailyTask, success, failed, (FieldNames.Rid, rid), (FieldNames.Token, token), (FieldNames.GameEnum, Own));

    /// <summary>
    /// Sends the same three fields as QueryDailyTask; only the operation name differs.
    /// </summary>
    public static void RefreshDailyTask(string rid, string token, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, ApiNames.RefreshDailyTask, success, failed, (FieldNames.Rid, rid), (FieldNames.Token, token), (FieldNames.GameEnum, Own));

    /// <summary>
    /// Same leading fields as the two calls above, with the task to be paid out added last.
    /// </summary>
    public static void ReceiveTaskReward(string rid, string token, string taskId, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, ApiNames.ReceiveTaskReward, success, failed, (FieldNames.Rid, rid), (FieldNames.Token, token), (FieldNames.GameEnum, Own), (FieldNames.TaskId, taskId));

    /// <summary>
    /// Own goes under JumpTaskGameEnum here, not GameEnum as in the other daily task calls, while
    /// Destination carries the target as a separate field.
    /// </summary>
    public static void JumpForTask(string rid, string token, string destination, string taskId, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, ApiNames.JumpForTask, success, failed, (FieldNames.Rid, rid), (FieldNames.Token, token), (FieldNames.Destination, destination), (FieldNames.JumpTaskGameEnum, Own), (FieldNames.TaskId, taskId));

    // Achievements

    public static void GetAchievementTaskList(string rid, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, ApiNames.GetAchievementTaskList, success, failed, (FieldNames.Rid, rid), (FieldNames.GameId, Own));

    /// <summary>
    /// Sent without the mask, so a caller that needs to block repeated presses must do so itself.
    /// </summary>
    public static void GetReceiveRewards(string rid, string taskId, string uniqueId, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(false, ApiNames.GetReceiveRewards, success, failed, (FieldNames.Rid, rid), (FieldNames.GameId, Own), (FieldNames.TaskId, taskId), (FieldNames.UniqueId, uniqueId));

    /// <summary><paramref name="data"/> is the text of the progress array.</summary>
    public static void ConductTask(string rid, string data, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(false, ApiNames.ConductTask, success, failed, (FieldNames.Rid, rid), (FieldNames.GameId, Own), (FieldNames.Data, data));

    // Cash-out

    public static void GetExchangeState(string rid, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, ApiNames.GetExchangeState, success, failed, (FieldNames.Rid, rid));

    /// <summary>
    /// Takes the account alone; CoinBaseExchange sends the account again with each exchange and
    /// does not rely on this call to supply it.
    /// </summary>
    public static void CoinBaseBind(string rid, string coinBaseAccount, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, ApiNames.CoinBaseBind, success, failed, (FieldNames.Rid, rid), (FieldNames.CoinBaseAccount, coinBaseAccount));

    /// <summary>
    /// The amount goes through DoubleText, which drops binary rounding noise: 0.1 + 0.2 is sent as
    /// "0.3". From 1E15 upwards that form switches to an exponent, "1E+15".
    /// </summary>
    public static void CoinBaseExchange(string rid, double coin, string coinBaseAccount, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, ApiNames.CoinBaseExchange, success, failed, (FieldNames.Rid, rid), (FieldNames.Coin, DoubleText(coin)), (FieldNames.GameId, Own), (FieldNames.CoinBaseAccount, coinBaseAccount));

    // Lobby extras

    public static void HorseRaceLampQuery(string rid, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(false, ApiNames.HorseRaceLampQuery, success, failed, (FieldNames.Rid, rid));

    /// <summary>
    /// Carries two game numbers: Own as the current game and the caller's value as the promoted
    /// one. Swapping them would still compile, since both are strings.
    /// </summary>
    public static void TouchCrossPromotion(string rid, string promotionGameEnum, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, ApiNames.TouchCrossPromotion, success, failed, (FieldNames.Rid, rid), (FieldNames.CurGameEnum, Own), (FieldNames.PromotionGameEnum, promotionGameEnum));

    // The daily puzzle

    /// <summary>Today's puzzle, the streak, the themes, and the solved days of <paramref name="month"/> ("yyyy-MM").</summary>
    public static void QueryDaily(string rid, string month, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(false, ApiNames.QueryDaily, success, failed, (FieldNames.Rid, rid), (FieldNames.Month, month));

    /// <summary>
    /// Needs only the player's id, with no puzzle or date, unlike BeginGame, which also names a
    /// union id.
    /// </summary>
    public static void BeginDaily(string rid, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, ApiNames.BeginDaily, success, failed, (FieldNames.Rid, rid));

    /// <summary>
    /// Unlike EndGame, no score or result type is sent; the hash code is the only field that
    /// describes the play.
    /// </summary>
    public static void EndDaily(string rid, string hashCode, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, ApiNames.EndDaily, success, failed, (FieldNames.Rid, rid), (FieldNames.HashCode, hashCode));

    /// <summary>
    /// The theme is sent as the caller's text, with no check here that it is one of those
    /// QueryDaily listed.
    /// </summary>
    public static void ChooseTheme(string rid, string theme, Action<JsonNode>? success, Action<string, string>? failed) =>
        Send(true, ApiNames.ChooseTheme, success, failed, (FieldNames.Rid, rid), (FieldNames.Theme, theme));
}
