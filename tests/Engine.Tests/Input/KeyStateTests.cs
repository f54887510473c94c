/*
 * Checks the per-frame key state that the keyboard offers for polling, beside the key events it
 * sends to handlers and text inputs. Tests queue input on the host, step one or more frames, then
 * read the down, pressed and released flags. The flags change only with a step, so input queued
 * between two steps is seen as one frame.
 */
using Pelagrin.Engine.Input;
using Pelagrin.Engine.UI;

namespace Pelagrin.Engine.Tests.Input;

public sealed class KeyStateTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    private Keyboard Keys => _t.Host.Keyboard;

    /// <summary>
    /// Gives one fixed place to each flag, so "dp." means down and newly pressed, and "..r"
    /// released in this frame.
    /// </summary>
    private string Flags(Key k) =>
        $"{(Keys.IsKeyDown(k) ? 'd' : '.')}{(Keys.WasKeyPressed(k) ? 'p' : '.')}{(Keys.WasKeyReleased(k) ? 'r' : '.')}";

    // Each frame: H holds, R releases, T queues a press event (in that order), then one step.
    [Theory]
    [InlineData("H . . R .", "dp. d.. d.. ..r ...")]
    [InlineData("T . .", "dp. ..r ...")]
    [InlineData("H T . R", "dp. d.. d.. ..r")]
    [InlineData("H RH . R", "dp. d.. d.. ..r")]
    [InlineData("HR . H", "... ... dp.")]
    [InlineData("H R H R", "dp. ..r dp. ..r")]
    public void Space_reads_down_pressed_and_released_per_frame(string script, string expected)
    {
        // In the scripts, H and R within one frame cancel out to "...", and R then H on a held key
        // stays "d..". A press event alone reads as down for one frame and as released in the
        // next.
        var seen = new List<string>();
        foreach (var frame in script.Split(' '))
        {
            foreach (var action in frame)
            {
                if (action == 'H') _t.Input.HoldKey(Key.Space);
                else if (action == 'R') _t.Input.ReleaseKey(Key.Space);
                else if (action == 'T') _t.Input.PressKey(Key.Space);
            }
            _t.Step();
            seen.Add(Flags(Key.Space));
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void Held_keys_are_independent_and_send_no_key_events()
    {
        var log = _t.Stage.AddChild("Panel").AddComponent<KeyLog>();
        _t.Input.HoldKey(Key.Enter);
        _t.Input.HoldKey(Key.A);
        _t.Step();
        _t.Input.ReleaseKey(Key.A);
        _t.Input.Type("b");
        _t.Step();

        // Enter was pressed a frame earlier, so only its down flag is left. Typing "b" does not
        // mark Key.B.
        Assert.Equal(("d..", "..r", "..."), (Flags(Key.Enter), Flags(Key.A), Flags(Key.B)));
        Assert.Equal(new[] { KeyEvent.Typed('b') }, log.Keys);
        Assert.False(Keys.IsKeyDown(Key.Character));
        // Numbers outside the enum read as not down and not released, whereas HoldKey and
        // ReleaseKey throw for 999.
        Assert.False(Keys.IsKeyDown((Key)999));
        Assert.False(Keys.WasKeyReleased((Key)(-1)));
    }

    [Fact]
    public void Held_key_does_not_disturb_a_focused_text_input()
    {
        var field = _t.Box("Field", new System.Numerics.Vector2(540, 960), new System.Numerics.Vector2(600, 100));
        foreach (var part in new[] { "Text", "Placeholder" }) field.AddChild(part).AddComponent<Text>();
        var input = field.AddComponent<TextInput>();
        _t.Step();
        input.Focus();
        // Holding Backspace sends no key event, so it must not delete the text typed after it.
        _t.Input.HoldKey(Key.Backspace);
        _t.Input.Type("ab");
        _t.Step(3);

        Assert.Equal("ab", input.Text);
        Assert.True(Keys.IsKeyDown(Key.Backspace));
    }

    [Theory]
    [InlineData(Key.None)]
    [InlineData(Key.Character)]
    [InlineData((Key)999)]
    public void Only_real_keys_can_be_held(Key key)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _t.Input.HoldKey(key));
        Assert.Throws<ArgumentOutOfRangeException>(() => _t.Input.ReleaseKey(key));
    }

    private sealed class KeyLog : Component, IKeyHandler
    {
        public List<KeyEvent> Keys { get; } = new();

        public bool OnKey(KeyEvent e)
        {
            Keys.Add(e);
            // Not taking the event leaves it free to go on to other handlers.
            return false;
        }
    }
}
