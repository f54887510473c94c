namespace Pelagrin.Server;

/// <summary>
/// What keeps the economy and the accounts safe from scripts: how fast a level may settle, how many
/// letters settled play can earn, how often codes, sign-ins and new device accounts may be tried.
/// Every refusal these cause is logged (without passwords, codes or tokens).
/// </summary>
public sealed record ServerLimits
{
    /// <summary>
    /// A game settles no sooner than this after its BeginGame; an EndGame that comes sooner is held until then.
    /// The client waits 1 s after the last word; level 1 is a single three-letter word, so a quick player may
    /// settle little more than a second after the level opened.
    /// </summary>
    public TimeSpan MinSettleTime { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Per settled level, each achievement letter's progress may grow by this much: the most times one letter
    /// occurs in the answer words of a single level of the shipped level file (E, 25 times, in level 5008).
    /// </summary>
    public int LettersPerSettledLevel { get; init; } = 25;

    /// <summary>
    /// Per settled level, the eight achievement letters together may grow by this much: the most of them in the
    /// answer words of a single level of the shipped level file (48, in level 5008). Without it every letter
    /// could take the most frequent letter's share at once, eight times what any level gives.
    /// </summary>
    public int AllLettersPerSettledLevel { get; init; } = 48;

    /// <summary>A sign-in token older than this is refused; the game simply signs in again.</summary>
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>
    /// Wrong codes one client address may try against a mailed code. When the client that asked for the code has
    /// tried this many, the code is dead: the next try of any code fails until a new one is requested. Another
    /// client's wrong tries lock only that client out of the code.
    /// </summary>
    public int MailCodeTries { get; init; } = 5;

    /// <summary>Wrong tries from all clients together after which a mailed code is dead.</summary>
    public int MailCodeTriesInAll { get; init; } = 50;

    public int MailCodesPerAddress { get; init; } = 5;
    public int MailCodesPerClient { get; init; } = 20;
    public TimeSpan MailCodeWindow { get; init; } = TimeSpan.FromHours(1);

    /// <summary>
    /// Failed e-mail sign-ins to one address. Past the limit a client address that has failed for it within the
    /// window is refused without looking at the password; one that has not may still try.
    /// </summary>
    public int LoginFailuresPerAddress { get; init; } = 10;

    /// <summary>Registrations from one client address that found their address taken (a probe for registered addresses).</summary>
    public int LoginFailuresPerClient { get; init; } = 30;
    public TimeSpan LoginWindow { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>A sign-in refused by a limit is answered after this, so guessing past the limit gains no speed.</summary>
    public TimeSpan RefusedLoginDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// How old an account must be before it may cash out: a farm must keep its accounts a week, while a player
    /// earning the exchange limit (200 levels' worth at the shipped figures) plays for days in any case.
    /// </summary>
    public TimeSpan CashOutMinAccountAge { get; init; } = TimeSpan.FromDays(7);

    /// <summary>Levels an account must have settled (won) before it may cash out.</summary>
    public int CashOutMinSettledLevels { get; init; } = 100;

    /// <summary>Distinct UTC days on which the account settled a level, before it may cash out.</summary>
    public int CashOutMinPlayDays { get; init; } = 5;

    /// <summary>New device accounts one client address may make per hour (signing in to an existing one is not counted).</summary>
    public int DeviceAccountsPerClient { get; init; } = 20;
    public TimeSpan DeviceAccountWindow { get; init; } = TimeSpan.FromHours(1);

    /// <summary>
    /// Passwords hashed for one client address (sign-ins, right or wrong, and registrations): a bucket of this
    /// many that fills up again over <see cref="PasswordHashWindow"/>, so no address can keep the processors busy.
    /// </summary>
    public int PasswordHashesPerClient { get; init; } = 40;
    public TimeSpan PasswordHashWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Game operations (every one that needs the sign-in token) of one player and from one client address: buckets
    /// of this many that fill up again over <see cref="GameOperationWindow"/>. A quick player makes a few a second.
    /// </summary>
    public int GameOperationsPerPlayer { get; init; } = 300;
    public int GameOperationsPerClient { get; init; } = 3000;
    public TimeSpan GameOperationWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// A device secret not yet shown back is handed out anew to a device sign-in without one for this long after
    /// it was issued: the reply that carried it may have been lost. After that only the secret signs the device in.
    /// </summary>
    public TimeSpan DeviceSecretGrace { get; init; } = TimeSpan.FromMinutes(2);
}
