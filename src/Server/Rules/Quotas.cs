using System.Collections.Concurrent;
using Pelagrin.Server.Storage;

namespace Pelagrin.Server.Rules;

/// <summary>One limit: at most <see cref="Limit"/> per <see cref="Window"/>, counted in the store under <see cref="Name"/>.</summary>
public sealed record Quota(string Name, int Limit, TimeSpan Window)
{
    /// <summary>Counts one event and returns its id, or null (nothing counted) when the subject is at the limit.</summary>
    public long? TryTake(Sql sql, string subject, DateTimeOffset now) => QuotaStore.TryTake(sql, Name, subject, Limit, Window, now);

    public long Count(Sql sql, string subject, DateTimeOffset now) => QuotaStore.Count(sql, Name, subject, Window, now);

    public override string ToString() => $"{Limit} within {Window}";
}

/// <summary>
/// The limits of <see cref="ServerLimits"/> as counters in the store, shared by every server on one database,
/// and this server's memory of hashing buckets it found empty: until a token can have come back, another
/// request for that subject is refused without asking the store. (The game-operation buckets are spent
/// through <see cref="LeasedBuckets"/>.)
/// </summary>
public sealed class Quotas(ServerLimits limits)
{
    public Quota MailCodesByAddress { get; } = new("mail-codes/address", limits.MailCodesPerAddress, limits.MailCodeWindow);
    public Quota MailCodesByClient { get; } = new("mail-codes/client", limits.MailCodesPerClient, limits.MailCodeWindow);
    public Quota LoginFailuresByAddress { get; } = new("login-failures/address", limits.LoginFailuresPerAddress, limits.LoginWindow);
    /// <summary>The same failures by address and client address together: who failed for which account.</summary>
    public Quota LoginFailuresByAddressAndClient { get; } = new("login-failures/address+client", limits.LoginFailuresPerAddress, limits.LoginWindow);
    public Quota RegistrationFailuresByClient { get; } = new("registration-failures/client", limits.LoginFailuresPerClient, limits.LoginWindow);
    public Quota NewAccountsByClient { get; } = new("new-accounts/client", limits.DeviceAccountsPerClient, limits.DeviceAccountWindow);

    // Buckets.
    public Quota HashesByClient { get; } = new("password-hashes/client", limits.PasswordHashesPerClient, limits.PasswordHashWindow);
    public Quota GameOpsByPlayer { get; } = new("game-operations/player", limits.GameOperationsPerPlayer, limits.GameOperationWindow);
    public Quota GameOpsByClient { get; } = new("game-operations/client", limits.GameOperationsPerClient, limits.GameOperationWindow);

    /// <summary>Counters are forgotten once the longest of these windows has passed.</summary>
    public TimeSpan LongestWindow { get; } = new[] { limits.MailCodeWindow, limits.LoginWindow, limits.DeviceAccountWindow,
        limits.PasswordHashWindow, limits.GameOperationWindow }.Max();

    private readonly ConcurrentDictionary<(string, string), DateTimeOffset> _emptyUntil = new();
    private readonly ConcurrentDictionary<(string, string), DateTimeOffset> _loggedAt = new();

    /// <summary>True when this server learnt that the bucket has no token before <paramref name="now"/>.</summary>
    public bool KnownEmpty(Quota bucket, string subject, DateTimeOffset now) =>
        _emptyUntil.TryGetValue((bucket.Name, subject), out var until) && now < until;

    /// <summary>Takes a token of <paramref name="bucket"/>; false when there is none (then remembered until one can be back).</summary>
    public bool TryTakeToken(Sql sql, Quota bucket, string subject, DateTimeOffset now)
    {
        if (KnownEmpty(bucket, subject, now)) return false;
        var (taken, wait) = QuotaStore.TryTakeToken(sql, bucket.Name, subject, bucket.Limit, bucket.Window, now);
        if (!taken) _emptyUntil[(bucket.Name, subject)] = now + wait;
        return taken;
    }

    public static void RefundToken(Sql sql, Quota bucket, string subject) => QuotaStore.RefundToken(sql, bucket.Name, subject, bucket.Limit);

    /// <summary>A flood is refused thousands of times a second: its refusal is logged once a minute per subject.</summary>
    public bool ShouldLog(Quota quota, string subject, DateTimeOffset now)
    {
        var key = (quota.Name, subject);
        if (_loggedAt.TryGetValue(key, out var at) && now - at < TimeSpan.FromMinutes(1)) return false;
        _loggedAt[key] = now;
        return true;
    }

    /// <summary>Forgets what this server remembers of subjects that have gone quiet.</summary>
    public void Sweep(DateTimeOffset now)
    {
        foreach (var (key, until) in _emptyUntil)
            if (until <= now) _emptyUntil.TryRemove(key, out _);
        foreach (var (key, at) in _loggedAt)
            if (now - at >= TimeSpan.FromMinutes(1)) _loggedAt.TryRemove(key, out _);
    }
}
