/*
 * Checks that the framework's static services keep separate state for each host in a process. Use
 * makes a host current and then touches logging, events, countdowns, input, modules and frame
 * callbacks, returning what it got. The test does this for two hosts, switches back to the first
 * and looks for its state unchanged.
 */
using Microsoft.Extensions.Time.Testing;

namespace Pelagrin.Framework.Tests;

public class FrameworkWorldTests
{
    private sealed record Seen(RecordingLog Sink, int CountdownKey, int InputId, ModuleManager Manager, List<string> Calls);

    // What one host's code puts into the framework's static services.
    private static Seen Use(TestHost t, string name)
    {
        // Must come first, since the static calls below act on whichever host is current.
        t.Host.MakeCurrent();
        // The fake clock stands still unless advanced, so the countdown put below still reads 3 at
        // the end.
        FrameworkWorld.Of(t.Host).Time = new FakeTimeProvider();
        t.Host.Stage.AddChild("frames").AddComponent<FrameUtilHost>();
        CoroutineUtil.M_config(t.Host.Stage.AddChild("steps-" + name));
        var calls = new List<string>();
        var sink = RecordingLog.Install();
        Log.M_info("line of ", name);
        Log.M_log(name, false);
        EventDispatcher.M_registerGlobalEvent(5, _ => calls.Add("global"));
        FrameUtil.M_nextFrameDo(() => calls.Add("next frame"));
        return new Seen(sink, CountDownUtil.M_put(3), InputUtil.M_register(1, EnumKeyEvent.down, () => { }),
            ModuleManager.Instance, calls);
    }

    [Fact]
    public void Two_hosts_in_one_process_keep_their_own_framework_state()
    {
        using var a = new TestHost();
        using var b = new TestHost();
        var seenA = Use(a, "A");
        var seenB = Use(b, "B");

        // Both hosts hand out the same first numbers, 100 and 1; a shared counter would give the
        // second host higher ones.
        Assert.Equal((100, 1), (seenA.CountdownKey, seenA.InputId));
        Assert.Equal((100, 1), (seenB.CountdownKey, seenB.InputId));
        Assert.NotSame(seenA.Manager, seenB.Manager);
        // B was set up last and is still current, so the static log is B's here.
        Assert.Equal([("info", "line of B")], seenB.Sink.Lines);
        Assert.Equal("B" + Environment.NewLine, Log.sb.ToString());
        Assert.Equal("steps-B", CoroutineUtil.gameObject!.Name);

        a.Host.MakeCurrent();
        Assert.Equal([("info", "line of A")], seenA.Sink.Lines);
        Assert.Equal("A" + Environment.NewLine, Log.sb.ToString());
        Assert.Equal("steps-A", CoroutineUtil.gameObject!.Name);
        Assert.Same(seenA.Manager, ModuleManager.Instance);
        EventDispatcher.M_dispatchGlobalEvent(5, "to A");
        a.Step();
        // Both hosts registered for type 5 and queued a frame callback, but the dispatch and the
        // step concern A alone.
        Assert.Equal(["global", "next frame"], seenA.Calls);
        Assert.Empty(seenB.Calls);
        Assert.Equal(3, CountDownUtil.M_get(100));
    }
}
