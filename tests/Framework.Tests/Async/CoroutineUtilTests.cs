/*
 * Checks the static CoroutineUtil helpers that run callbacks after a number of frames, some game
 * time or another step. The constructor gives the utility a fresh node on the test's stage, and
 * the tests then move time on with Step. Host ids separate groups of steps, so one group can be
 * cleared without touching another.
 */
using System.Collections;

namespace Pelagrin.Framework.Tests.Async;

public sealed class CoroutineUtilTests : IDisposable
{
    private readonly TestHost _host = new();

    public CoroutineUtilTests() => CoroutineUtil.M_config(_host.Host.Stage.AddChild("coroutines"));

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Zero_time_runs_before_returning_and_zero_frames_during_the_call()
    {
        var order = new List<string>();

        CoroutineUtil.M_delayRunTime(() => order.Add("time"), 0f);
        CoroutineUtil.M_delayRunFrame(() => order.Add("frame"), 0);
        order.Add("after");

        Assert.Equal(new[] { "time", "frame", "after" }, order);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void Frame_delay_runs_the_callback_that_many_frames_later(int frames)
    {
        var ran = 0;
        CoroutineUtil.M_delayRunFrame(() => ran++, frames);

        // One frame short of the delay nothing may have run; with a delay of 1 this steps zero
        // frames. The three later steps show that the callback does not repeat.
        _host.Step(frames - 1);
        Assert.Equal(0, ran);
        _host.Step();
        Assert.Equal(1, ran);
        _host.Step(3);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Time_delay_waits_game_seconds_and_passes_its_parameter()
    {
        string? got = null;
        CoroutineUtil.M_delayRunTime<string>(v => got = v, "payload", 0.5f);

        // At 60 frames a second the delay is 30 frames. Checking after 29 and 31 leaves room for
        // rounding at the exact boundary.
        _host.Step(29);
        Assert.Null(got);
        _host.Step(2);
        Assert.Equal("payload", got);
    }

    [Fact]
    public void Stopped_and_cleared_steps_never_run_their_callbacks()
    {
        var ran = new List<string>();
        var handle = CoroutineUtil.M_delayRunFrame(() => ran.Add("stopped"), 2);
        // The last argument is the host id, so M_clear(1) removes this step and leaves "kept",
        // which uses the default id.
        CoroutineUtil.M_delayRunFrame(() => ran.Add("cleared"), 2, 1);
        CoroutineUtil.M_delayRunFrame(() => ran.Add("kept"), 2);

        CoroutineUtil.M_stopCoroutine(handle);
        CoroutineUtil.M_clear(1);
        _host.Step(3);

        Assert.Equal(new[] { "kept" }, ran);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void Host_ids_get_their_own_components_on_demand()
    {
        Assert.Null(CoroutineUtil.M_get(9, false));

        var first = CoroutineUtil.M_get(9, true);
        var again = CoroutineUtil.M_get(9, false);
        var other = CoroutineUtil.M_get(0, true);

        Assert.Same(first, again);
        Assert.NotSame(first, other);
        // A new id adds another component to the same node, not another node.
        Assert.Same(CoroutineUtil.gameObject, first!.Node);
    }

    private static IEnumerator TwoFrames(List<string> log)
    {
        // Runs as soon as the step is started; the two yields then put the end in the second
        // frame.
        log.Add("inner start");
        yield return null;
        yield return null;
        log.Add("inner end");
    }

    [Fact]
    public void Yield_and_callback_waits_for_a_nested_step_or_a_wait_instruction()
    {
        var log = new List<string>();
        CoroutineUtil.M_yieldAndCallback(TwoFrames(log), () => log.Add("callback"));
        CoroutineUtil.M_yieldAndCallback(new WaitForSeconds(0.1f), () => log.Add("after wait"));

        Assert.Equal(new[] { "inner start" }, log);
        _host.Step();
        Assert.Equal(new[] { "inner start" }, log);
        _host.Step();
        Assert.Equal(new[] { "inner start", "inner end", "callback" }, log);
        // Brings the total to eight frames, enough for a wait of 0.1 s, or about six.
        _host.Step(6);
        Assert.Equal("after wait", log[^1]);
    }

    [Fact]
    public void Without_a_host_object_steps_fail_clearly()
    {
        CoroutineUtil.gameObject = null;
        // Emptied as well, so that no host registered earlier can stand in for the missing object.
        CoroutineUtil.dict_mono.Clear();

        var error = Assert.Throws<InvalidOperationException>(() => CoroutineUtil.M_delayRunFrame(() => { }, 1));

        Assert.Contains("M_config", error.Message, StringComparison.Ordinal);
    }
}
