/*
 * Log methods for the rules, their bodies written at build time by the LoggerMessage generator. A
 * caller passes its own logger and the values, and nothing is kept between calls. The methods only
 * write: the decision to refuse or hold is the caller's. Each placeholder takes the parameter of
 * the same name, ignoring case, so renaming one means renaming the other. Event ids tell the
 * events apart: 1001 to 1018 are Warnings, 1101 an Information line about a wait.
 */
using Microsoft.Extensions.Logging;

namespace Pelagrin.Server.Rules;

/// <summary>The rules' log events: every refusal of a request that breaks a limit or a rule, at Warning, with its fields.</summary>
internal static partial class RuleEvents
{
    /// <summary>
    /// Takes no parameter for the secret, so only its absence can reach the log.
    /// </summary>
    [LoggerMessage(EventId = 1001, Level = LogLevel.Warning, Message = "refused: device sign-in to {Rid} from {Client} without its secret")]
    public static partial void DeviceSecretMissing(ILogger logger, long rid, string client);

    /// <summary>
    /// The values are written in their plain form: a limit of 20 and a window of 15 minutes read
    /// "20 failures within 00:15:00".
    /// </summary>
    [LoggerMessage(EventId = 1002, Level = LogLevel.Warning, Message = "refused: e-mail sign-in from {Client}, {Limit} failures within {Window}")]
    public static partial void MailSignInFromClient(ILogger logger, string client, int limit, TimeSpan window);

    /// <summary>
    /// Has the same parameter types as MailSignInFromClient, so the compiler accepts a call to the
    /// wrong one.
    /// </summary>
    [LoggerMessage(EventId = 1003, Level = LogLevel.Warning, Message = "refused: e-mail sign-in to {Address}, {Limit} failures within {Window}")]
    public static partial void MailSignInToAddress(ILogger logger, string address, int limit, TimeSpan window);

    /// <summary>
    /// The kind lands in mid-sentence and must read as an adjective. It comes before the client,
    /// also a string, so swapped arguments still compile.
    /// </summary>
    [LoggerMessage(EventId = 1004, Level = LogLevel.Warning, Message = "refused: new {Kind} account from {Client}, {Limit} made within {Window}")]
    public static partial void NewAccount(ILogger logger, string kind, string client, int limit, TimeSpan window);

    [LoggerMessage(EventId = 1005, Level = LogLevel.Warning, Message = "refused: mail code from {Client}, {Limit} sent within {Window}")]
    public static partial void MailCodeFromClient(ILogger logger, string client, int limit, TimeSpan window);

    [LoggerMessage(EventId = 1006, Level = LogLevel.Warning, Message = "refused: mail code to {Address}, {Limit} sent within {Window}")]
    public static partial void MailCodeToAddress(ILogger logger, string address, int limit, TimeSpan window);

    [LoggerMessage(EventId = 1007, Level = LogLevel.Warning, Message = "refused: code for {Address} tried wrongly {Tries} times; a new one must be requested")]
    public static partial void CodeTriedOut(ILogger logger, string address, int tries);

    /// <summary>
    /// Quotas builds its registration quota from LoginFailuresPerClient and LoginWindow, which have
    /// no registration setting of their own.
    /// </summary>
    [LoggerMessage(EventId = 1008, Level = LogLevel.Warning, Message = "refused: e-mail registration from {Client}, {Limit} failures within {Window}")]
    public static partial void Registration(ILogger logger, string client, int limit, TimeSpan window);

    /// <summary>
    /// Both numbers are long, so their order matters: 3 dropped for player 42 would, if swapped,
    /// log 42 letters of player 3.
    /// </summary>
    [LoggerMessage(EventId = 1009, Level = LogLevel.Warning, Message = "refused: {Dropped} letter(s) of player {Rid} beyond what settled play allows")]
    public static partial void LettersDropped(ILogger logger, long dropped, long rid);

    // The open and the settle of a game: a level's (BeginGame, EndGame) or the daily puzzle's (BeginDaily, EndDaily).
    [LoggerMessage(EventId = 1010, Level = LogLevel.Warning, Message = "refused: {Operation} of player {Rid} without power")]
    public static partial void BeginWithoutPower(ILogger logger, string operation, long rid);

    /// <summary>
    /// Differs from SettleHeld: that one reports a settle made to wait, this one a settle refused
    /// during such a wait.
    /// </summary>
    [LoggerMessage(EventId = 1011, Level = LogLevel.Warning, Message = "refused: {Operation} of player {Rid} while a settle of the same game is held")]
    public static partial void EndWhileHeld(ILogger logger, string operation, long rid);

    /// <summary>
    /// The text is the same as BeginWithoutPower's, so filter by event id, 1012 against 1010, to
    /// separate settling from opening.
    /// </summary>
    [LoggerMessage(EventId = 1012, Level = LogLevel.Warning, Message = "refused: {Operation} of player {Rid} without power")]
    public static partial void EndWithoutPower(ILogger logger, string operation, long rid);

    [LoggerMessage(EventId = 1013, Level = LogLevel.Warning, Message = "refused: token of player {Rid} has expired")]
    public static partial void TokenExpired(ILogger logger, long rid);

    [LoggerMessage(EventId = 1014, Level = LogLevel.Warning, Message = "refused: exchange of player {Rid}: {Missing}")]
    public static partial void ExchangeRefused(ILogger logger, long rid, string missing);

    /// <summary>
    /// Gives the streak only, not the length the theme asks for.
    /// </summary>
    [LoggerMessage(EventId = 1015, Level = LogLevel.Warning, Message = "refused: theme {Theme} for player {Rid}, longest streak {Longest}")]
    public static partial void ThemeLocked(ILogger logger, string theme, long rid, int longest);

    /// <summary>
    /// Unlike CodeTriedOut it names the client too, and its count is a long.
    /// </summary>
    [LoggerMessage(EventId = 1016, Level = LogLevel.Warning, Message = "refused: code for {Address} tried wrongly {Tries} times from {Client}")]
    public static partial void CodeTriedOutFromClient(ILogger logger, string address, long tries, string client);

    [LoggerMessage(EventId = 1017, Level = LogLevel.Warning, Message = "refused: password hashing for {Client}, {Limit} within {Window}")]
    public static partial void PasswordHashing(ILogger logger, string client, int limit, TimeSpan window);

    /// <summary>Logged once a minute per client or player (see <see cref="Quotas.ShouldLog"/>): a flood is refused thousands of times a second.</summary>
    [LoggerMessage(EventId = 1018, Level = LogLevel.Warning, Message = "refused: game operations {Whose}, {Limit} within {Window}")]
    public static partial void GameOperations(ILogger logger, string whose, int limit, TimeSpan window);

    /// <summary>Not a refusal: a settle that came before the minimum time waits it out.</summary>
    [LoggerMessage(EventId = 1101, Level = LogLevel.Information, Message = "held: {Operation} of player {Rid} {Seconds:F1} s after its {Opener} until the minimum {Minimum} s")]
    public static partial void SettleHeld(ILogger logger, string operation, long rid, double seconds, string opener, double minimum);
}
