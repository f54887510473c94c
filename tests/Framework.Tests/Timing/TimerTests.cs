/*
 * Checks Timer against real time: its tick count, completion, stop, reset and handling of
 * callbacks. Ticks arrive on another thread, so the tests share counters through locks or
 * Interlocked and wait on events that the callbacks set. Completion is the usual signal that the
 * counts are final. Lower limits on time are checked, but no upper ones, because a loaded machine
 * may delay ticks.
 */
using System.Diagnostics;

namespace Pelagrin.Framework.Tests.Timing;

public class TimerTests
{
    /// <summary>
    /// An upper bound for a failing test only; a wait returns as soon as its event is set.
    /// </summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(10);

    [Fact]
    public void Counted_timer_ticks_three_times_apart_then_completes_once()
    {
        using var timer = new Timer(100, 3);
        var ticks = new List<long>();
        var completions = 0;
        using var done = new ManualResetEventSlim();
        var clock = Stopwatch.StartNew();
        // The callback runs on the timer's thread, so the list is locked while it grows.
        timer.timerEvent += () => { lock (ticks) { ticks.Add(clock.ElapsedMilliseconds); } };
        timer.completeEvent += () => { Interlocked.Increment(ref completions); done.Set(); };

        timer.M_start();
        Assert.True(timer.Running);
        Assert.True(done.Wait(Generous));

        Assert.Equal(3, ticks.Count);
        Assert.Equal(3, timer.CurrentCount);
        Assert.False(timer.Running);
        Assert.Equal(1, completions);
        // A periodic timer may run late under load but never early: tick k comes k periods after the start.
        for (var k = 0; k < 3; k++)
        {
            // Allows 20 ms for clock differences: the three ticks may come no earlier than 80, 180
            // and 280 ms.
            Assert.True(ticks[k] >= (k + 1) * 100 - 20, string.Join(",", ticks));
        }

        using var extra = new ManualResetEventSlim();
        // Added after completion and watched for more than three periods, this callback would
        // reveal any tick beyond the third.
        timer.timerEvent += extra.Set;
        Assert.False(extra.Wait(350));
        Assert.Equal(1, completions);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Timer_without_limit_never_completes(int repeatCount)
    {
        // The -1 row uses the constructor without a count, and RepeatCount then reads -1; the 0
        // row passes its count. Both mean no limit.
        using var timer = repeatCount == -1 ? new Timer(20) : new Timer(20, repeatCount);
        var ticks = 0;
        var completed = false;
        using var fiveTicks = new ManualResetEventSlim();
        timer.timerEvent += () => { if (Interlocked.Increment(ref ticks) == 5) { fiveTicks.Set(); } };
        timer.completeEvent += () => completed = true;

        timer.M_start();
        Assert.True(fiveTicks.Wait(Generous));
        Assert.True(timer.Running);
        timer.M_stop();

        Assert.False(timer.Running);
        Assert.False(completed);
        Assert.Equal(repeatCount == -1 ? -1 : 0, timer.RepeatCount);
    }

    [Fact]
    public void Reset_after_two_ticks_and_start_again_gives_three_more()
    {
        using var timer = new Timer(100, 3);
        var ticks = 0;
        using var twoTicks = new ManualResetEventSlim();
        using var done = new ManualResetEventSlim();
        timer.timerEvent += () =>
        {
            if (Interlocked.Increment(ref ticks) == 2)
            {
                // Stopped from inside the second tick and before the event is set, so the test
                // goes on only once the stop has been made.
                timer.M_stop();
                twoTicks.Set();
            }
        };
        timer.completeEvent += done.Set;

        timer.M_start();
        Assert.True(twoTicks.Wait(Generous));
        // The event is set while the callback is still running, when the timer may not have
        // counted that tick yet. Resetting before the count reads 2 could let it change after the
        // reset.
        SpinWait.SpinUntil(() => timer.CurrentCount == 2, Generous);
        Assert.False(done.IsSet);

        timer.M_reset();
        Assert.Equal(0, timer.CurrentCount);
        timer.M_start();
        Assert.True(done.Wait(Generous));

        // Two ticks before the reset and a full three after it; the stop in the callback applies
        // only at exactly 2, so it does not cut the second run short.
        Assert.Equal(5, Volatile.Read(ref ticks));
        Assert.Equal(3, timer.CurrentCount);
    }

    [Fact]
    public void Slow_tick_makes_the_next_skip_instead_of_overlapping()
    {
        // The period is 10 ms but each callback takes about 60, so several periods pass inside one
        // tick. Those are dropped: they neither overlap nor add to the count of four.
        using var timer = new Timer(10, 4);
        var inside = 0;
        var maxInside = 0;
        var ticks = 0;
        using var done = new ManualResetEventSlim();
        timer.timerEvent += () =>
        {
            // Counts the callbacks running at this moment; an overlap would push the recorded
            // maximum to 2.
            var now = Interlocked.Increment(ref inside);
            InterlockedMax(ref maxInside, now);
            Interlocked.Increment(ref ticks);
            // Block for several periods on purpose: the platform timer keeps firing meanwhile.
            Thread.Sleep(60);
            Interlocked.Decrement(ref inside);
        };
        timer.completeEvent += done.Set;

        timer.M_start();
        Assert.True(done.Wait(Generous));

        Assert.Equal(1, maxInside);
        Assert.Equal(4, Volatile.Read(ref ticks));
        Assert.Equal(4, timer.CurrentCount);
    }

    [Fact]
    public void Start_without_tick_callback_logs_and_stays_stopped()
    {
        using var host = new TestHost(); // the tick thread logs to the host the timer was made in
        var log = RecordingLog.Install();
        using var timer = new Timer(10, 1);

        // Without a tick callback the start is refused with an error line, not an exception.
        timer.M_start();

        Assert.False(timer.Running);
        Assert.True(log.Has("error", "_timerEvent is null!"));
    }

    [Fact]
    public void Only_callbacks_added_through_the_event_can_be_removed()
    {
        using var timer = new Timer(10, 2);
        var first = 0;
        var second = 0;
        // Kept in a variable because removing a callback needs a delegate equal to the one added.
        Action a = () => Interlocked.Increment(ref first);
        Action b = () => Interlocked.Increment(ref second);
        using var done = new ManualResetEventSlim();
        timer.timerEvent += a;
        timer.timerEvent += b;
        timer.timerEvent -= a;
        // This new lambda equals nothing that was added, so removing it must leave the other
        // callback in place.
        timer.timerEvent -= () => { };
        timer.completeEvent += done.Set;

        timer.M_start();
        Assert.True(done.Wait(Generous));

        Assert.Equal(0, first);
        Assert.Equal(2, second);
    }

    [Fact]
    public void Throwing_tick_callback_is_logged_and_the_timer_goes_on()
    {
        using var host = new TestHost(); // the tick thread logs to the host the timer was made in
        var log = RecordingLog.Install();
        using var timer = new Timer(10, 3);
        using var done = new ManualResetEventSlim();
        // Throws on every tick, so completion shows that a failed tick still counts and does not
        // stop the timer.
        timer.timerEvent += () => throw new InvalidOperationException("tick boom 7f3");
        timer.completeEvent += done.Set;

        timer.M_start();
        Assert.True(done.Wait(Generous));

        Assert.Equal(3, timer.CurrentCount);
        Assert.True(log.Has("exception", "tick boom 7f3"));
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        // Writes only while the stored value is smaller. If another thread changed it between the
        // read and the swap, the swap returns something other than seen and the loop reads again.
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
