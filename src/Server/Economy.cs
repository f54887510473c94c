/*
 * Groups the reward economy's tunable figures in a record whose init-only properties are set at
 * creation.
 */
namespace Pelagrin.Server;

/// <summary>The figures of the reward economy. Defaults suit development play.</summary>
public sealed record Economy
{
    public int MaxPower { get; init; } = 15;
    public int StartFreePower { get; init; } = 5;
    public TimeSpan PowerRegen { get; init; } = TimeSpan.FromMinutes(5);
    public int LevelCoin { get; init; } = 100;
    public int StartCoin { get; init; } = 2000;
    public int ExchangeCoinLimit { get; init; } = 20000;
    /// <summary>
    /// Kept as text and parsed with the invariant culture when pending exchanges are listed; 20000
    /// coins at this rate come to 0.20 USD.
    /// </summary>
    public string ExchangeCoinPer { get; init; } = "0.00001";
    public TimeSpan ExchangeCooldown { get; init; } = TimeSpan.FromHours(24);
    public TimeSpan HashCodeLifetime { get; init; } = TimeSpan.FromHours(2);
    public TimeSpan MailCodeLifetime { get; init; } = TimeSpan.FromMinutes(10);
    public TimeSpan MailCodeCooldown { get; init; } = TimeSpan.FromSeconds(60);
    public int Pbkdf2Iterations { get; init; } = 100_000;
}
