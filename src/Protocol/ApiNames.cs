namespace Pelagrin.Protocol;

/// <summary>The operation names of the "api" form field: a shared prefix and one name per operation.</summary>
public static class ApiNames
{
    public const string Prefix = "TamuGameCoinHttpLogicApi_";

    public const string Login = Prefix + "Login";
    public const string MailCodeGet = Prefix + "MailCodeGet";
    public const string MailRegister = Prefix + "MailRegister";
    public const string BeginGame = Prefix + "BeginGame";
    public const string EndGame = Prefix + "EndGame";
    public const string GameConsumeCoin = Prefix + "GameConsumeCoin";
    public const string QueryDailyTask = Prefix + "QueryDailyTask";
    public const string RefreshDailyTask = Prefix + "RefreshDailyTask";
    public const string ReceiveTaskReward = Prefix + "ReceiveTaskReward";
    public const string JumpForTask = Prefix + "JumpForTask";
    public const string GetAchievementTaskList = Prefix + "GetAchievementTaskList";
    public const string GetReceiveRewards = Prefix + "GetReceiveRewards";
    public const string ConductTask = Prefix + "ConductTask";
    public const string GetExchangeState = Prefix + "GetExchangeState";
    public const string CoinBaseBind = Prefix + "CoinBaseBind";
    public const string CoinBaseExchange = Prefix + "CoinBaseExchange";
    public const string HorseRaceLampQuery = Prefix + "HorseRaceLampQuery";
    public const string TouchCrossPromotion = Prefix + "TouchCrossPromotion";

    // The daily puzzle, beside the eighteen: its state, its own open and settle, and the board theme.
    public const string QueryDaily = Prefix + "QueryDaily";
    public const string BeginDaily = Prefix + "BeginDaily";
    public const string EndDaily = Prefix + "EndDaily";
    public const string ChooseTheme = Prefix + "ChooseTheme";

    /// <summary>The full name of an operation given without its prefix.</summary>
    public static string Of(string operation) => Prefix + operation;
}

/// <summary>The five fields of the request form, in the order the game sends them.</summary>
public static class FormFields
{
    public const string Content = "content";
    public const string GameType = "gameType";
    public const string GameEnum = "gameEnum";
    public const string Key = "key";
    public const string Api = "api";
}

/// <summary>The payload's field names, as the game sends them and the server reads them.</summary>
public static class FieldNames
{
    /// <summary>The login token: appended by the sender, checked by the server (twice in the daily-task operations).</summary>
    public const string Token = "token";
    public const string Rid = "rid";

    /// <summary>
    /// Added to the reply of a device or e-mail sign-in when the server hands out a new device secret; the game
    /// keeps it and sends it back as "accessToken", which without one is "1".
    /// </summary>
    public const string DeviceSecret = "deviceSecret";

    // Accounts
    public const string MachineCode = "machineCode";
    public const string LoginType = "loginType";
    public const string AccessToken = "accessToken";
    public const string MailAccount = "mailAccount";
    public const string Password = "password";
    public const string RawResult = "rawResult";
    public const string GameUnionId = "gameUnionId";
    public const string WebClientId = "webClientId";
    public const string UserId = "userId";
    public const string Code = "code";

    // Levels
    public const string Score = "score";
    public const string ResultType = "resultType";
    public const string HashCode = "hashCode";
    public const string GameId = "gameId";
    public const string Coin = "coin";

    // Daily tasks and achievements
    public const string GameEnum = "gameEnum";
    public const string TaskId = "taskId";
    public const string Destination = "destination";
    public const string JumpTaskGameEnum = "jumpTaskGameEnum";
    public const string UniqueId = "uniqueId";
    public const string Data = "data";

    // Cash-out and lobby extras
    public const string CoinBaseAccount = "coinBaseAccount";
    public const string CurGameEnum = "curGameEnum";
    public const string PromotionGameEnum = "promotionGameEnum";

    // The daily puzzle
    /// <summary>The calendar's month, "yyyy-MM".</summary>
    public const string Month = "month";
    /// <summary>A board theme by name.</summary>
    public const string Theme = "theme";
}

/// <summary>The reply envelope: <c>{"code": …, "content": …}</c>.</summary>
public static class ReplyFields
{
    public const string Code = "code";
    public const string Content = "content";

    /// <summary>The one code that means success.</summary>
    public const string Ok = "1001";

    /// <summary>The server failed to carry out a request (its store was down, say): the same request may succeed later.</summary>
    public const string ServerFault = "1500";
}
