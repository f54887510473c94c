/*
 * Checks the work that runs once per engine frame: FrameUtil's tasks and queued callbacks,
 * InputUtil's key bindings and GoLife's timed removal, along with GUIUtil's client list. The
 * constructor adds a FrameUtilHost to the stage, and each test then registers its work and steps
 * the host by a known number of frames. GUIUtil is the exception, since its pass is called
 * directly. Frames and bindings made by a test are taken out again at its end.
 */
using Pelagrin.Engine;
using Pelagrin.Engine.Input;

namespace Pelagrin.Framework.Tests.Timing;

public sealed class FrameUtilTests : IDisposable
{
    private readonly TestHost _host = new();
    /// <summary>
    /// Holds what Register added, so that Dispose can retire it even when a test fails half-way.
    /// </summary>
    private readonly List<IFrame> _mine = new();

    public FrameUtilTests()
    {
        _host.Host.Stage.AddChild("frame_host").AddComponent<FrameUtilHost>();
    }

    public void Dispose()
    {
        // Marking a frame dead does not remove it by itself; the step below lets the registry drop
        // it while the host still exists.
        foreach (var frame in _mine.OfType<Frame>())
        {
            frame.UpdateAlive = false;
        }
        _host.Step();
        _host.Dispose();
    }

    /// <summary>
    /// Notes, for each time-out, the frame it came in and the milliseconds carried over to the next
    /// interval.
    /// </summary>
    private sealed class TimeOutFrame : Frame
    {
        public List<(int Frame, int Carry)> TimeOuts { get; } = new();

        public int Frames { get; set; }

        public override void M_update()
        {
            // Counted before the base call, because the time-out handler runs inside it and must
            // see the current frame's number.
            Frames++;
            base.M_update();
        }

        public override void M_onTimeOutHandler() => TimeOuts.Add((Frames, deltaTimeLeft));
    }

    private T Register<T>(T frame) where T : IFrame
    {
        _mine.Add(frame);
        FrameUtil.M_register(frame);
        return frame;
    }

    [Fact]
    public void Frame_with_100_ms_interval_at_16_ms_frames_times_out_on_frames_7_and_13()
    {
        var frame = Register(new TimeOutFrame { deltaTime = 100, UpdateActive = true });

        _host.Step(13, 0.016f);

        // Seven frames of 16 ms make 112, which passes 100 and carries 12. Six more make 12 + 96 =
        // 108, so the next time-out comes on frame 13 and carries 8.
        Assert.Equal(new[] { (7, 12), (13, 8) }, frame.TimeOuts);
    }

    [Fact]
    public void Frames_without_interval_or_inactive_do_nothing_and_dead_ones_leave()
    {
        var noInterval = Register(new TimeOutFrame { deltaTime = 0, UpdateActive = true });
        // UpdateActive is left unset, so this frame stays registered but its M_update is not
        // called.
        var inactive = Register(new TimeOutFrame { deltaTime = 16 });
        var dying = Register(new TimeOutFrame { deltaTime = 16, UpdateActive = true });
        // Taken after the three registrations, so the later difference of one is the dead frame
        // alone.
        var before = FrameUtil.TaskCount;

        _host.Step(3, 0.016f);
        dying.UpdateAlive = false;
        _host.Step(3, 0.016f);

        Assert.Empty(noInterval.TimeOuts);
        // An interval of 0 still gets its update on all six steps; it just never times out.
        Assert.Equal(6, noInterval.Frames);
        Assert.Equal(0, inactive.Frames);
        Assert.Equal(3, dying.Frames);
        Assert.Equal(before - 1, FrameUtil.TaskCount);
        // Ids count from 1000 in each host.
        Assert.Equal((1000, 1001, 1002), (noInterval.FrameID, inactive.FrameID, dying.FrameID));
    }

    [Fact]
    public void Next_frame_callback_queued_by_another_runs_in_the_same_step()
    {
        var order = new List<string>();
        FrameUtil.M_nextFrameDo(() =>
        {
            // The inner callback is queued while the step is already running callbacks, and the
            // same step still has to reach it.
            order.Add("first");
            FrameUtil.M_nextFrameDo(() => order.Add("second"));
        });

        Assert.Empty(order);
        _host.Step();
        Assert.Equal(new[] { "first", "second" }, order);
        // A further step shows that queued callbacks run once and are then gone.
        _host.Step();
        Assert.Equal(2, order.Count);
    }

    [Fact]
    public void Repeating_callback_that_answers_false_on_its_third_call_runs_three_times()
    {
        var calls = 0;
        // The answers are true, true, false: true keeps the callback registered and false ends it,
        // so the last three of the six steps call nothing.
        FrameUtil.M_register(() => ++calls < 3);

        _host.Step(6);

        Assert.Equal(3, calls);
    }

    [Fact]
    public void Failing_task_is_logged_and_the_rest_of_the_step_goes_on()
    {
        var log = RecordingLog.Install();
        var ran = false;
        // The throwing callback is queued first, so the second one runs only if the failure is
        // caught for each callback on its own.
        FrameUtil.M_nextFrameDo(() => throw new InvalidOperationException("queued boom 41"));
        FrameUtil.M_nextFrameDo(() => ran = true);

        _host.Step();

        Assert.True(ran);
        Assert.True(log.Has("exception", "queued boom 41"));
    }

    [Fact]
    public void Registrations_from_worker_threads_reach_the_next_step()
    {
        var hits = 0;
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 250; i++)
            {
                // Only the registering happens on several threads. The callbacks run during the
                // step below, so the plain increment needs no lock.
                FrameUtil.M_nextFrameDo(() => hits++);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        foreach (var t in threads)
        {
            // All threads must have finished before the step, or some of the 4 * 250 = 1000
            // callbacks would come too late to be counted.
            Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        }

        _host.Step();

        Assert.Equal(1000, hits);
    }

    private sealed class Recorder(List<string> calls, string name, Action? extra = null) : IOnGUI
    {
        public void M_OnGUI()
        {
            calls.Add(name);
            extra?.Invoke();
        }
    }

    [Fact]
    public void Gui_pass_calls_the_clients_present_when_it_began()
    {
        var calls = new List<string>();
        var late = new Recorder(calls, "late");
        // Declared before it is created because the first recorder's callback captures the
        // variable; it has its value by the time the pass runs.
        Recorder? second = null;
        var first = new Recorder(calls, "first", () =>
        {
            GUIUtil.M_register(late);
            GUIUtil.M_unregister(second!);
        });
        second = new Recorder(calls, "second");
        GUIUtil.M_register(first);
        GUIUtil.M_register(second);
        try
        {
            GUIUtil.M_onGUI();
            // The first client changes the list during the pass: the one it adds is still called
            // in this pass, and the one it removes before its turn is not.
            Assert.Equal(new[] { "first", "late" }, calls);
        }
        finally
        {
            // The second client was already removed by the first one's callback, so two are left
            // to take out.
            GUIUtil.M_unregister(first);
            GUIUtil.M_unregister(late);
        }
    }

    [Fact]
    public void OnGUI_client_registers_itself()
    {
        // Nothing registers the client here; constructing it is enough to put it in the list, so
        // it has to be taken out by hand.
        var client = new OnGUI();
        try
        {
            Assert.Contains(client, GUIUtil.gui_list);
        }
        finally
        {
            GUIUtil.M_unregister(client);
        }
    }

    /// <summary>
    /// Lets a test set held and released keys by number. It never reports a key going down, so a
    /// down binding would not fire with it.
    /// </summary>
    private sealed class FakeKeys : IKeyState
    {
        public HashSet<int> Held { get; } = new();

        public HashSet<int> Up { get; } = new();

        public bool IsHeld(int keycode) => Held.Contains(keycode);

        public bool WentDown(int keycode) => false;

        public bool WentUp(int keycode) => Up.Contains(keycode);
    }

    [Fact]
    public void Key_registry_fires_pressed_keys_in_their_frame()
    {
        var downs = 0;
        var id = InputUtil.M_register((int)Key.Space, EnumKeyEvent.down, () => downs++);
        var next = InputUtil.M_register((int)Key.Enter, EnumKeyEvent.down, () => { });
        try
        {
            _host.Input.PressKey(Key.Space);
            _host.Step();
            // The step without a new press shows that a down binding does not fire again for the
            // same press.
            _host.Step();
            _host.Input.PressKey(Key.Enter);
            _host.Step();

            Assert.Equal(1, downs);
            Assert.Equal(id + 1, next);
        }
        finally
        {
            InputUtil.M_unregister(id);
            InputUtil.M_unregister(next);
        }
        // With both bindings gone, the same key press must leave the count at 1.
        _host.Input.PressKey(Key.Space);
        _host.Step();
        Assert.Equal(1, downs);
    }

    [Fact]
    public void Key_registry_follows_a_held_key_down_every_frame_then_up_once()
    {
        var log = new List<string>();
        var frame = 0;
        var ids = new[]
        {
            InputUtil.M_register((int)Key.Space, EnumKeyEvent.down, () => log.Add($"{frame}:down")),
            InputUtil.M_register((int)Key.Space, EnumKeyEvent.no, () => log.Add($"{frame}:held")),
            InputUtil.M_register((int)Key.Space, EnumKeyEvent.up, () => log.Add($"{frame}:up")),
        };
        try
        {
            void Frame()
            {
                // Raised before the step, so each log entry carries the number of the frame it was
                // written in.
                frame++;
                _host.Step();
            }
            Frame();
            _host.Input.HoldKey(Key.Space);
            Frame();
            Frame();
            Frame();
            _host.Input.ReleaseKey(Key.Space);
            Frame();
            Frame();

            // The key is held before frame 2 and released before frame 5. Down fires once, "no"
            // fires on every frame the key is held, including the first, and up fires once; frames
            // 1 and 6 log nothing.
            Assert.Equal(new[] { "2:down", "2:held", "3:held", "4:held", "5:up" }, log);
        }
        finally
        {
            foreach (var id in ids)
            {
                InputUtil.M_unregister(id);
            }
        }
    }

    [Fact]
    public void Key_registry_reads_held_and_released_keys_from_a_key_state()
    {
        // Kept so that the finally block can put the real key state back.
        var original = InputUtil.keyState;
        var keys = new FakeKeys();
        InputUtil.keyState = keys;
        var held = 0;
        var released = 0;
        var a = InputUtil.M_register(65, EnumKeyEvent.no, () => held++);
        var b = InputUtil.M_register(65, EnumKeyEvent.up, () => released++);
        try
        {
            keys.Held.Add(65);
            _host.Step(3);
            keys.Held.Clear();
            keys.Up.Add(65);
            _host.Step();
            keys.Up.Clear();
            _host.Step(2);

            // Three steps with the key held give 3, one step with it released gives 1, and the two
            // idle steps add nothing.
            Assert.Equal((3, 1), (held, released));
        }
        finally
        {
            InputUtil.M_unregister(a);
            InputUtil.M_unregister(b);
            // An id that was never handed out must be ignored, not throw.
            InputUtil.M_unregister(999_999);
            InputUtil.keyState = original;
        }
    }

    [Fact]
    public void GoLife_destroys_its_object_after_its_life_in_game_time()
    {
        var node = _host.Host.Stage.AddChild("short_lived");
        node.AddComponent<GoLife>().life = 0.5f;

        // Half a second is 30 frames of 1/60 s. The checks fall on frames 29 and 31, so rounding
        // on frame 30 itself does not matter.
        _host.Step(29);
        Assert.False(node.IsDestroyed);
        _host.Step(2);

        Assert.True(node.IsDestroyed);
        Assert.Null(_host.Host.Stage.Find("short_lived"));
    }
}
