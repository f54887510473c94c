using System.Collections.Concurrent;
using Pelagrin.Server.Storage;

namespace Pelagrin.Server.Rules;

/// <summary>
/// The game-operation buckets as this server spends them: tokens are leased from the shared bucket in the store a
/// few at a time and taken here, so every server on one database draws on the same bucket while a busy subject
/// costs the store one step per lease. Tokens a server leased and did not spend go back once the subject has been
/// quiet for a second (and when the server stops); a server that is killed loses them, and the bucket refills.
/// </summary>
public sealed class LeasedBuckets(Database db, TimeProvider time)
{
#pragma warning disable CA1001 // a SemaphoreSlim whose wait handle is never asked for holds nothing to free
    private sealed class Entry
    {
        public readonly SemaphoreSlim Gate = new(1, 1);
        public int Leased;
        public DateTimeOffset EmptyUntil;
        public long LastUse = Environment.TickCount64;
    }
#pragma warning restore CA1001

    private readonly ConcurrentDictionary<(Quota, string), Entry> _entries = new();

    /// <summary>
    /// How many tokens one lease asks for: a fiftieth of the limit, so 1 for small limits (exact), 60 for a client
    /// address's 3000, up to 1024 for a limit set very high (a busy subject must not queue on its leases).
    /// </summary>
    public static int Chunk(Quota bucket) => Math.Clamp(bucket.Limit / 50, 1, 1024);

    /// <summary>Takes a token this server holds for the subject, without the store; false when it holds none.</summary>
    public bool TryTakeHeld(Quota bucket, string subject)
    {
        var e = _entries.GetOrAdd((bucket, subject), _ => new Entry());
        e.LastUse = Environment.TickCount64;
        return Interlocked.Decrement(ref e.Leased) >= 0 || Undo(e);
    }

    private static bool Undo(Entry e)
    {
        Interlocked.Increment(ref e.Leased);
        return false;
    }

    /// <summary>True while the store said the subject's bucket is empty and no token can have come back since.</summary>
    public bool KnownEmpty(Quota bucket, string subject) =>
        _entries.TryGetValue((bucket, subject), out var e) && time.GetUtcNow() < e.EmptyUntil;

    /// <summary>
    /// Takes a token: one this server holds, or one of a new lease (<paramref name="before"/> runs first in the
    /// lease's transaction, e.g. to check the token). False when the bucket is empty.
    /// </summary>
    public async Task<bool> TryTakeAsync(Quota bucket, string subject, Action<Sql>? before = null)
    {
        if (TryTakeHeld(bucket, subject))
        {
            if (before == null) TopUp(bucket, subject);
            return true;
        }
        if (KnownEmpty(bucket, subject)) return false;
        var e = _entries.GetOrAdd((bucket, subject), _ => new Entry());
        await e.Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            // Another request may have leased while this one waited.
            if (TryTakeHeld(bucket, subject)) return true;
            var now = time.GetUtcNow();
            if (now < e.EmptyUntil) return false;
            var (granted, wait) = await db.RunCountersAsync(sql =>
            {
                before?.Invoke(sql);
                return QuotaStore.Lease(sql, bucket.Name, subject, bucket.Limit, bucket.Window, Chunk(bucket), now);
            }).ConfigureAwait(false);
            if (granted == 0)
            {
                e.EmptyUntil = now + wait;
                return false;
            }
            Interlocked.Add(ref e.Leased, granted - 1);
            return true;
        }
        finally
        {
            e.Gate.Release();
        }
    }

    /// <summary>
    /// Leases the next chunk in the background once a quarter of the last is left, so the requests of a busy
    /// subject do not queue behind a lease.
    /// </summary>
    private void TopUp(Quota bucket, string subject)
    {
        var chunk = Chunk(bucket);
        if (chunk < 4 || !_entries.TryGetValue((bucket, subject), out var e) || Volatile.Read(ref e.Leased) >= chunk / 4) return;
        if (!e.Gate.Wait(0)) return;
        _ = Task.Run(async () =>
        {
            try
            {
                var now = time.GetUtcNow();
                var (granted, wait) = await db.RunCountersAsync(sql =>
                    QuotaStore.Lease(sql, bucket.Name, subject, bucket.Limit, bucket.Window, chunk, now)).ConfigureAwait(false);
                if (granted > 0) Interlocked.Add(ref e.Leased, granted);
                else e.EmptyUntil = now + wait;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // The next request that finds nothing held leases again, and meets the fault itself.
            }
            finally
            {
                e.Gate.Release();
            }
        });
    }

    /// <summary>Gives a token back to this server's hold (the request failed on the server's side).</summary>
    public void Refund(Quota bucket, string subject)
    {
        if (_entries.TryGetValue((bucket, subject), out var e)) Interlocked.Increment(ref e.Leased);
    }

    /// <summary>Returns the unspent tokens of subjects quiet for a second (all of them with <paramref name="all"/>) to the store.</summary>
    public async Task GiveBackIdle(bool all = false)
    {
        var back = new List<(Quota Bucket, string Subject, int Count)>();
        foreach (var ((bucket, subject), e) in _entries)
        {
            if (!all && Environment.TickCount64 - Volatile.Read(ref e.LastUse) < 1000) continue;
            if (!_entries.TryRemove((bucket, subject), out _)) continue;
            var n = Interlocked.Exchange(ref e.Leased, 0);
            if (n > 0) back.Add((bucket, subject, n));
        }
        if (back.Count == 0) return;
        await db.RunCountersAsync(sql =>
        {
            foreach (var (bucket, subject, n) in back) QuotaStore.GiveBack(sql, bucket.Name, subject, bucket.Limit, n);
            return back.Count;
        }).ConfigureAwait(false);
    }
}
