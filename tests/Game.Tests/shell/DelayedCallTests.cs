/*
 * Checks the scheduler behind Utils.Delay_Time and Delay_Time_Loop by stepping the host's frames
 * by hand. Each call returns an id that Cancle_Delay_Time accepts while the call is pending, and
 * pending calls sit in the mList of the TimeDelay component on the Utils node. Calls are only
 * examined once per frame, so they run on a frame boundary at or after their due time, and the
 * expected values leave room for that.
 */
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.shell;

public class DelayedCallTests
{
    [Fact]
    public void One_shot_runs_once_on_the_first_frame_past_its_delay()
    {
        using var game = GameTestHost.Boot();
        var runs = 0;
        Utils.Instance!.Delay_Time(0.4f, () => runs++);

        game.Advance(0.38f);
        Assert.Equal(0, runs);
        game.Advance(0.05f);
        Assert.Equal(1, runs);
        game.Advance(3f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Loop_runs_its_count_one_interval_apart_and_is_then_dropped()
    {
        using var game = GameTestHost.Boot();
        var times = new List<float>();
        var elapsed = 0f;
        Utils.Instance!.Delay_Time_Loop(1f, 60, () => times.Add(elapsed));

        // 70 simulated seconds leave slack for drift: 60 runs that are each up to one frame late
        // end by about 61 s.
        for (var frame = 0; frame < 70 * 60; frame++)
        {
            game.Frame(1f / 60);
            // Added after the frame, so a run records the time at which its frame began; this
            // shifts all entries alike and leaves the gaps unchanged.
            elapsed += 1f / 60;
        }

        Assert.Equal(60, times.Count);
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        // The overshoot is dropped, so each run may drift later by up to one frame.
        Assert.All(gaps, g => Assert.InRange(g, 1f - 0.001f, 1f + 1f / 60 + 0.001f));
        Assert.Empty(Utils.Instance.Node.GetComponent<TimeDelay>()!.mList);
    }

    [Fact]
    public void Endless_loop_runs_until_cancelled()
    {
        using var game = GameTestHost.Boot();
        var runs = 0;
        // A count of -1 means no limit, so only a cancel ends this loop.
        var id = Utils.Instance!.Delay_Time_Loop(0.5f, -1, () => runs++);
        game.Advance(5.1f);
        // Without drift the tenth run falls at 5.0 s; if each is a full frame late it falls near
        // 5.17 s, past the 5.1 s played, leaving 9.
        Assert.InRange(runs, 9, 10);

        Assert.True(Utils.Instance.Cancle_Delay_Time(id));
        var before = runs;
        game.Advance(5f);
        Assert.Equal(before, runs);
    }

    [Fact]
    public void Cancelled_call_never_runs_and_a_second_cancel_is_refused_with_a_log_line()
    {
        using var game = GameTestHost.Boot();
        var runs = 0;
        var id = Utils.Instance!.Delay_Time(0.4f, () => runs++);
        game.Advance(0.39f);

        Assert.True(Utils.Instance.Cancle_Delay_Time(id));
        game.Advance(1f);
        Assert.Equal(0, runs);

        Assert.False(Utils.Instance.Cancle_Delay_Time(id));
        Assert.Contains("延时编号不存在+" + id, game.LogLines);
    }

    [Fact]
    public void Ids_count_up_per_host_and_restart_after_clear()
    {
        using var game = GameTestHost.Boot();
        var node = Utils.Instance!.Node;
        var first = Enumerable.Range(0, 3).Select(_ => Utils.Instance.Delay_Time(9f, () => { })).ToList();
        var scheduler = node.GetComponent<TimeDelay>()!;
        // The base is read rather than assumed to be 1; only the steps between ids matter here.
        var startId = first[0];
        Assert.Equal(new[] { startId, startId + 1, startId + 2 }, first);

        node.M_DestoryAllTimer();
        Assert.Empty(scheduler.mList);
        // Clearing resets the counter, and one-shot and looped calls draw from the same one: 1,
        // then 2.
        Assert.Equal(1, node.M_delay_time_run(1f, () => { }));
        Assert.Equal(2, node.M_delay_time_run_loop(1f, () => { }, 3));
    }

    [Fact]
    public void Paused_game_time_holds_every_delayed_call()
    {
        using var game = GameTestHost.Boot();
        var runs = 0;
        Utils.Instance!.Delay_Time(0.4f, () => runs++);
        game.Host.Clock.TimeScale = 0;
        game.Advance(5f);
        Assert.Equal(0, runs);

        game.Host.Clock.TimeScale = 1;
        game.Advance(0.45f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Call_added_by_a_callback_is_first_advanced_on_the_next_frame()
    {
        using var game = GameTestHost.Boot();
        var outer = 0;
        var inner = 0;
        Utils.Instance!.Delay_Time(0.1f, () =>
        {
            outer++;
            // With a delay of 0 it would be due at once if the running pass also picked up new
            // entries.
            Utils.Instance.Delay_Time(0f, () => inner++);
        });
        // Stepping single frames stops right after the one that ran outer, before inner gets its
        // turn.
        while (outer == 0)
            game.Frame(1f / 60);

        Assert.Equal(0, inner);
        game.Frame(1f / 60);
        Assert.Equal(1, inner);
    }
}
