/*
 * Checks when the host's scheduler runs delayed and repeated calls, and what cancels, holds or
 * outlives them. The tests queue calls and then drive frames by hand through the TestHost, so time
 * passes only when Step or Advance is called. Two clocks matter: game time, which TimeScale can
 * stop, and real time. Tween delays and main-thread timers go through the same scheduler, so its
 * pending count includes them.
 */
using Pelagrin.Engine.Tweening;

namespace Pelagrin.Engine.Tests;

public sealed class SchedulerTests : IDisposable
{
    private readonly TestHost _t = new();
    private const float Dt = 1f / 60;

    public void Dispose() => _t.Dispose();

    private Scheduler S => _t.Host.Scheduler;

    [Fact]
    public void A_call_runs_on_the_first_frame_past_its_delay_and_a_repeat_runs_its_count()
    {
        var once = 0;
        var every = new List<int>();
        var frame = 0;
        S.After(0.1, () => once++);
        var loop = S.Every(0.25, 3, () => every.Add(frame));
        // Six frames of 1/60 s only reach 0.1 s, so the call waits for the seventh. The loop
        // leaves frame at 7, the number that the extra Step below runs under.
        for (frame = 1; frame <= 6; frame++) _t.Host.Step(Dt);
        Assert.Equal(0, once);
        _t.Host.Step(Dt);
        Assert.Equal(1, once);

        for (frame = 8; frame <= 120; frame++) _t.Host.Step(Dt);
        Assert.Equal(1, once);
        // 0.25 s is 15 frames; the overshoot is dropped, so each run comes 16 frames after the last.
        Assert.Equal([16, 32, 48], every);
        Assert.True(loop.IsDone);
        Assert.Equal(0, S.PendingCount);
    }

    [Fact]
    public void Cancelled_owned_held_and_paused_calls()
    {
        var ran = new List<string>();
        var owner = new Node("Owner");
        owner.SetParent(_t.Stage);
        var held = new Node("Held");
        held.SetParent(_t.Stage);

        S.After(0.1, () => ran.Add("cancelled")).Cancel();
        S.After(0.1, () => ran.Add("owned"), owner);
        S.After(0.1, () => ran.Add("held"), held, holdWhileInactive: true);
        S.After(0.1, () => ran.Add("inactive owner runs on"), held, unscaled: true);
        S.After(0.1, () => ran.Add("game time"));
        S.After(0.1, () => ran.Add("real time"), unscaled: true);
        owner.Destroy();
        held.SetActive(false);
        _t.Host.Clock.TimeScale = 0;
        // With game time stopped, half a second of real time brings only the unscaled calls due.
        // An inactive owner does not hold a call back unless holdWhileInactive is set.
        _t.Host.Advance(0.5);
        Assert.Equal(["inactive owner runs on", "real time"], ran.Order());

        _t.Host.Clock.TimeScale = 1;
        held.SetActive(true);
        _t.Host.Advance(0.2);
        Assert.Equal(["game time", "held", "inactive owner runs on", "real time"], ran.Order());
    }

    [Fact]
    public async Task A_call_added_by_a_call_or_from_another_thread_waits_for_the_next_frame()
    {
        var inner = 0;
        var outer = 0;
        S.After(0, () =>
        {
            outer++;
            S.After(0, () => inner++);
        });
        _t.Host.Step(Dt);
        Assert.Equal((1, 0), (outer, inner));
        _t.Host.Step(Dt);
        Assert.Equal((1, 1), (outer, inner));

        var fromPool = 0;
        await Task.Run(() => _t.Host.MainThread.PostAfter(0, () => fromPool = Environment.CurrentManagedThreadId));
        // The test may resume on another thread after the await, so the host is made current here;
        // the posted call must then run on the thread that steps.
        _t.Host.MakeCurrent();
        _t.Host.Step(Dt);
        Assert.Equal(Environment.CurrentManagedThreadId, fromPool);
    }

    [Fact]
    public void Waiting_tweens_and_main_thread_timers_are_calls_of_the_scheduler()
    {
        var order = new List<string>();
        var node = new Node("N");
        node.SetParent(_t.Stage);
        _t.Host.Tweens.Delay(0.1f).OnComplete(() => order.Add("tween")).Then(() => Tween.Delay(0.1f).OnComplete(() => order.Add("then")));
        _t.Host.MainThread.PostAfter(0.1, () => order.Add("posted"));
        var killed = _t.Host.Tweens.Delay(0.1f, node).OnComplete(() => order.Add("owner gone"));
        // Two tween delays and one posted timer are pending. The chained delay is created only
        // when the first tween completes.
        Assert.Equal(3, S.PendingCount);
        Assert.Equal(2, _t.Host.Tweens.ActiveCount);

        node.Destroy();
        _t.Host.Clock.TimeScale = 0;
        _t.Host.Advance(0.5);
        Assert.Equal(["posted"], order);
        Assert.False(killed.IsActive);

        _t.Host.Clock.TimeScale = 1;
        _t.Host.Advance(0.5);
        Assert.Equal(["posted", "tween", "then"], order);
        Assert.Equal(0, _t.Host.Tweens.ActiveCount);
    }
}
